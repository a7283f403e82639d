/*
 * Checks how lamps, brake lights, traffic signals, wheel spray and road reflections follow the
 * weather and the cars' motion. Apart from the table of spray rates, the tests build a PlayWorld,
 * step it at 60 frames a second and read the state of the live components. The weather is set by
 * the constructor's number or switched mid-run through the game manager, and at least a frame runs
 * after a switch before anything is read. Tests that watch for something over many frames also
 * count how often it was seen, so a run in which it never happened fails instead of passing
 * unnoticed.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Vehicles;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Game.Tests.GamePlay;

[Collection(GamePlayCollection.Name)]
public class NightAndRainTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns the player's car and the traffic together; tests that need one kind narrow the list
    /// by tag or by object.
    /// </summary>
    static List<CarLights> Cars(PlayWorld p) => p.World.FindComponents<CarLights>();

    [Fact]
    public void The_weather_switches_the_street_lamps_the_headlights_and_the_wet_road_together()
    {
        // Weather 1 is the dry night: the first Expect below reads it before any switch is made.
        using var p = new PlayWorld(level: 0, weather: 1);
        p.SkipToDriving();
        var lamps = p.Obj("Street_Lights");
        var cars = Cars(p);
        Assert.True(cars.Count > 10, $"{cars.Count} cars with lamps: the traffic and the player's");
        // The player's car must be in the list, or the loop in Expect would check the traffic
        // alone.
        Assert.Contains(cars, c => c.Object == p.Car);

        // Checks one weather in every place it shows. Dark and wet are separate because the lamps
        // follow the one and the road the other: night is dark and dry, rain dark and wet, day
        // neither.
        void Expect(bool dark, bool wet, string weather)
        {
            Assert.True(lamps.ActiveInHierarchy == dark, $"{weather}: street lamps {(dark ? "lit" : "out")}");
            // One lamp stands for the row. Its height and range are read by day too, when the row
            // is inactive.
            var lamp = lamps.Transform.Children[0].Object.GetComponent<Light>()!;
            Assert.True(lamp.Height > 4 && lamp.Range > 3, "a lamp throws a pool on the road below it");
            foreach (var car in cars)
            {
                Assert.True(car.LightsOn == dark, $"{weather}: {car.Object.Name}'s headlights {(dark ? "on" : "off")}");
                Assert.Equal(dark, car.Beam!.Intensity > 0);
                // The tail lamp is the brake light as well: in the dark it glows regardless, by
                // day just while the car brakes, so a lit tail on a braking car in daylight is
                // right.
                Assert.Equal(dark || car.Braking, car.TailLeft!.Intensity > 0);
            }
            // Compared exactly, so the wetness must have reached its end value within the 0.2 s
            // run after a switch.
            Assert.Equal(wet ? 1f : 0f, p.World.Render.Wetness);
        }

        Expect(dark: true, wet: false, "night");
        p.Gm.DayFN();
        p.Run(0.2);
        Expect(dark: false, wet: false, "day");
        p.Gm.RainFn();
        p.Run(0.2);
        Expect(dark: true, wet: true, "rain");
        Assert.Empty(p.World.Errors);
    }

    [Fact]
    public void Traffic_shows_brake_lights_while_stopped_or_slowing_and_none_while_cruising()
    {
        using var p = new PlayWorld(level: 0);
        p.Run(1);
        // The list fixes the order of the cars, since track[i] below belongs to cars[i].
        var cars = Cars(p).Where(c => c.Object.Tag == "Traffic").ToList();
        // Where each car was over the last second and a half, a frame apart (the cars move in the fixed
        // steps, so speeds are judged over stretches holding whole steps, not a frame).
        var track = cars.Select(_ => new Queue<Vector3>()).ToArray();
        // Both count car-frames, one per car per frame: one car standing for a second adds about
        // 60.
        int stoppedLit = 0, cruisingDark = 0;
        // Long enough for a whole cycle of the lights: cars stop at reds and drive off on greens.
        for (int frame = 0; frame < 60 * 45; frame++)
        {
            p.Frames(1);
            for (int i = 0; i < cars.Count; i++)
            {
                var q = track[i];
                q.Enqueue(cars[i].Transform.Position);
                // 91 positions bound 90 frame gaps, which is 1.5 s or five stretches of 18 frames.
                // A car is not judged until its queue is full, so the first 90 frames only gather
                // positions.
                if (q.Count > 91) q.Dequeue();
                if (q.Count < 91) continue;
                // Speeds over five stretches of 0.3 s: 18 frames, always 15 whole fixed steps.
                var s = new float[5];
                // Stretch k runs from position 18k to 18k + 18; the last, k = 4, goes from 72 to
                // 90, the newest entry.
                for (int k = 0; k < 5; k++) s[k] = Vector3.Distance(q.ElementAt(k * 18), q.ElementAt(k * 18 + 18)) / 0.3f;
                // Even the fastest stretch must be under 0.05 m/s, or 1.5 cm in 0.3 s, so a car
                // still rolling to a halt is not taken as standing. A car neither standing nor
                // steady matches neither branch and goes unjudged.
                if (s.Max() < 0.05f)
                {
                    Assert.True(cars[i].Braking, $"{cars[i].Object.Name} stands without its brake lights");
                    stoppedLit++;
                }
                else if (s.Min() > 3f && s.Max() - s.Min() < 0.1f)
                {
                    // A second and a half at one speed: any braking before it is over, and its hold too.
                    Assert.False(cars[i].Braking, $"{cars[i].Object.Name} cruises at {s[4]:0.0} m/s with its brake lights on");
                    cruisingDark++;
                }
            }
        }
        output.WriteLine($"car-frames standing {stoppedLit}, cruising {cruisingDark}");
        Assert.True(stoppedLit > 0 && cruisingDark > 0, "some traffic stood and some cruised in the time watched");
        // By day only the brake lights are lit: the glow is the brake light's strength.
        Assert.All(cars.Where(c => c.Braking), c => Assert.Equal(CarLights.BrakeGlow, c.TailLeft!.Intensity));
    }

    [Fact]
    public void A_signals_glows_take_the_colour_of_its_lit_lenses()
    {
        using var p = new PlayWorld(level: 0);
        var flow = p.World.FindComponent<TrafficFlow>()!;
        var seen = new HashSet<Color>();
        // Samples fall at 0, 0.5, 1, 1.5 and 2 half cycles, so the five steps span one full cycle.
        for (int step = 0; step < 5; step++)
        {
            foreach (var signal in flow.Signals)
                foreach (var lamp in new[] { signal.NorthSouthLamp!, signal.EastWestLamp! })
                {
                    // GetComponent gives null for a child without a Light; OfType drops those and
                    // leaves the glows.
                    var glows = lamp.Object.Transform.Children.Select(c => c.Object.GetComponent<Light>()).OfType<Light>().ToList();
                    Assert.Equal(2, glows.Count);
                    Assert.All(glows, g => Assert.Equal(lamp.Material!.EmissiveColor, g.Color));
                    // Mirrored on a wet road from the lit lens's height.
                    Assert.All(glows, g => Assert.Equal(lamp.Transform.LocalPosition.Y, g.GlowHeight));
                    // One glow is enough here, as both were just found to have the lens's colour.
                    seen.Add(glows[0].Color);
                }
            p.Run(TrafficSignal.HalfCycle / 2);
        }
        // The set keeps distinct colours, so a glow of a fourth colour fails this as surely as a
        // missing one.
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// The rate is zero up to StartSpeed, then rises in a straight line to FullRate at FullSpeed:
    /// halfway between the two speeds gives half the rate, and 60 m/s gives no more than FullRate.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(WheelSpray.StartSpeed, 0f)]
    [InlineData((WheelSpray.StartSpeed + WheelSpray.FullSpeed) / 2, WheelSpray.FullRate / 2)]
    [InlineData(WheelSpray.FullSpeed, WheelSpray.FullRate)]
    [InlineData(60f, WheelSpray.FullRate)]
    public void Spray_thickens_with_speed_above_a_walking_pace_up_to_its_most(float speed, float rate)
    {
        Assert.Equal(rate, WheelSpray.RateAt(speed), 3);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void The_players_tyres_throw_spray_at_speed_on_a_wet_road_only(int weather, bool sprays)
    {
        using var p = new PlayWorld(level: 1, weather: weather);
        // The autopilot takes the level from its opening to driving. The wait ends as it reports
        // Driving, before the car has picked up speed, which the first spray check relies on.
        var pilot = p.Gm.Object.AddComponent<Testing.Levels.LevelAutopilot>();
        p.RunUntil(() => pilot.Step == Testing.Levels.LevelAutopilot.Phase.Driving, 60);
        var spray = p.Car.GetComponent<WheelSpray>()!;
        Assert.False(spray.Emitter!.Emitting, "no spray before the car moves off");
        bool sprayed = false, sprayedSlow = false;
        float fastest = 0;
        int slowFrames = 0;
        for (int frame = 0; frame < 60 * 15; frame++)
        {
            p.Frames(1);
            float speed = p.Body.Velocity.Length();
            fastest = MathF.Max(fastest, speed);
            // Counts frames in a row at more than 1 m/s under StartSpeed and falls back to 0 on
            // the first faster one. The margin keeps a car hovering about the threshold from being
            // judged; spray counts as wrong from the seventh slow frame.
            slowFrames = speed < WheelSpray.StartSpeed - 1 ? slowFrames + 1 : 0;
            sprayed |= spray.Emitter.Emitting;
            // A tenth of a second under the spraying speed: the spray has stopped.
            sprayedSlow |= slowFrames > 6 && spray.Emitter.Emitting;
        }
        output.WriteLine($"weather {weather}: sprayed {sprayed}, fastest {fastest:0.0} m/s");
        // Without this the dry case would pass for a car that never got fast enough to spray.
        Assert.True(fastest > WheelSpray.StartSpeed + 4, "the autopilot drove fast enough to spray");
        Assert.Equal(sprays, sprayed);
        Assert.False(sprayedSlow, "no spray at a crawl");
        Assert.Empty(p.World.Errors);
    }

    [Fact]
    public void The_moving_traffic_nearest_the_camera_throws_spray_in_the_rain_only_a_few_cars_at_once()
    {
        using var p = new PlayWorld(level: 0, weather: 2);
        p.SkipToDriving();
        // One component shares a small pool of emitters among the traffic; CarOf(k) tells which
        // car emitter k is serving now.
        var spray = p.World.FindComponents<TrafficSpray>().Single();
        var flow = spray.Flow!;
        int mostAtOnce = 0, frames = 0;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            p.Frames(1);
            var eye = p.World.Render.CurrentCamera!.Transform.Position;
            var cars = new HashSet<int>();
            int spraying = 0;
            for (int k = 0; k < spray.Emitters.Count; k++)
            {
                var e = spray.Emitters[k];
                if (!e.Emitting) continue;
                spraying++;
                int car = spray.CarOf(k);
                // Add returns false for a car already in the set, so two emitters on one car fail
                // here, as does a negative index.
                Assert.True(car >= 0 && cars.Add(car), $"frame {frame}: emitter {k} sprays for car {car}, which has no other");
                var follower = flow.Follower(car);
                // Judged at the last fixed step, which may have come before the cars' own: the car may have
                // braked and moved on since by a step's worth.
                Assert.True(MathF.Abs(follower.CurrentSpeed) > WheelSpray.StartSpeed - 0.3f, $"frame {frame}: {follower.Object.Name} sprays at {follower.CurrentSpeed:0.0} m/s");
                Assert.True(Vector3.Distance(follower.Transform.Position, eye) < TrafficSpray.KeepReach + 1, $"frame {frame}: {follower.Object.Name} sprays {Vector3.Distance(follower.Transform.Position, eye):0.0} m from the camera, out of its reach");
                // Behind the car, not ahead of it.
                var behind = Vector3.Dot(e.Transform.Position - follower.Transform.Position, follower.Transform.Forward);
                // The offset along the car's forward axis is negative to the rear: the emitter
                // must sit between the tail, HalfLength back from the middle, and 1 m beyond it.
                Assert.InRange(behind, -TrafficFlow.HalfLength - 1, -TrafficFlow.HalfLength);
            }
            // Counts frames with any spray at all, so the check for more than 60 asks for over a
            // second in the 20 watched.
            if (spraying > 0) frames++;
            mostAtOnce = Math.Max(mostAtOnce, spraying);
        }
        output.WriteLine($"traffic spray in {frames} frames of {60 * 20}, at most {mostAtOnce} cars at once");
        Assert.True(frames > 60, "the traffic passing the camera threw spray");
        Assert.InRange(mostAtOnce, 1, TrafficSpray.Pool);

        // The rain stops: no more spray, and none starts while it is dry.
        p.Gm.NightFn();
        // Night is dark but dry. The very first frame is checked too, so the spray must stop
        // within one frame of the switch.
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            p.Frames(1);
            Assert.DoesNotContain(spray.Emitters, e => e.Emitting);
        }
        Assert.Empty(p.World.Errors);
    }

    [Fact]
    public void A_cars_lamps_are_mirrored_in_the_road_below_them_but_not_from_the_air()
    {
        using var p = new PlayWorld(level: 0, weather: 2);
        p.SkipToDriving();
        var lights = p.Car.GetComponent<CarLights>()!;
        p.Run(0.5);
        // Front left and rear right are compared, so both ends of the car must share one height.
        Assert.True(lights.Mirrored && lights.HeadLeft!.GlowHeight > 0.3f && lights.TailRight!.GlowHeight == lights.HeadLeft.GlowHeight,
            $"on the road the lamps stand {lights.HeadLeft!.GlowHeight} m above it");
        float onRoad = lights.HeadLeft.GlowHeight;

        // Dropped from 6 m: in the air every wheel is off the ground, and nothing is mirrored below.
        p.PlaceCar(p.Car.Transform.Position + new Vector3(0, 6, 0), p.Car.Transform.EulerAngles.Y, hold: false);
        // Still falling: under ordinary gravity 0.3 s covers only about 0.44 m of the 6 m.
        p.Run(0.3);
        Assert.False(lights.Mirrored, "mirrored in mid-air");
        Assert.Equal(0f, lights.HeadLeft.GlowHeight);
        Assert.Equal(0f, lights.TailRight.GlowHeight);
        p.RunUntil(() => lights.Mirrored, 5);
        // The wait stops as soon as the lamps are mirrored again, perhaps with the springs still
        // moving, so this exact match holds only if the height does not depend on them.
        Assert.Equal(onRoad, lights.HeadLeft.GlowHeight);
        // The traffic has no wheels of its own to leave the road: always mirrored.
        Assert.All(Cars(p).Where(c => c.Object.Tag == "Traffic"), c => Assert.True(c.Mirrored && c.TailLeft!.GlowHeight > 0));
    }
}
