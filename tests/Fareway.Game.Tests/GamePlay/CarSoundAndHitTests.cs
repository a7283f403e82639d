/*
 * Checks that sounds and hit effects follow the driving: collisions, engine, horn and the city
 * around. For a wall, WallAhead builds the obstacle and DriveInto launches the car at it and packs
 * the outcome into a Hit, so a slow and a fast run can be compared; for traffic cars the touch is
 * reported directly. Volumes and clip names are read from the recorded audio calls or from the
 * sound sources themselves.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Game.Play;
using Fareway.Kits.Vehicles;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Game.Tests.GamePlay;

[Collection(GamePlayCollection.Name)]
public class CarSoundAndHitTests(ITestOutputHelper output)
{
    /// <summary>A plain wall across the car's way, 7 m ahead of it in the empty lot.</summary>
    static SceneObject WallAhead(PlayWorld p)
    {
        p.PlaceCar(new Vector3(45, 0, 60), -90);
        p.Frames(2);
        var car = p.Car.Transform;
        var wall = p.World.Scenes.Active!.Create("TestWall");
        // The wall takes the car's rotation, so it stands square across its way. Raised by 1, the
        // box of height 2 starts at the car's own level, and its near face is 6.5 m ahead because
        // it is 1 m thick.
        wall.Transform.SetPositionAndRotation(car.Position + car.Forward * 7 + Vector3.UnitY, car.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8, 2, 1);
        p.World.ApplyPending();
        return wall;
    }

    /// <summary>
    /// Health holds the change caused by the hit, not what is left: 0 means none was lost, and a
    /// loss is negative.
    /// </summary>
    record Hit(float Strength, float Shake, float Flash, string Clip, float Volume, float Health);

    static Hit DriveInto(PlayWorld p, float speed)
    {
        WallAhead(p);
        var car = p.Car.Transform;
        // A kinematic body does not react to collisions, so it has to be made dynamic before it is
        // sent at the wall.
        p.Body.IsKinematic = false;
        p.Body.Teleport(car.Position, car.Rotation, car.Forward * speed);
        var hits = p.Car.GetComponent<HitFeedback>()!;
        var backend = (RecordingAudioBackend)p.World.Audio.Backend;
        // The number of calls so far is kept so that the search below sees only sounds started
        // after this point.
        int calls = backend.Calls.Count;
        float health = p.Ride.CarHealth;
        // The wait stops at the first frame with a strength, before shake and flash have faded.
        // LastStrength must be 0 beforehand or it would end at once, so each speed gets a world of
        // its own.
        p.RunUntil(() => hits.LastStrength > 0, 3);
        var camera = p.Gm.DriveMainCamera!.GetComponent<DrivingCamera>()!;
        var flash = p.World.FindComponent<HitFlash>()!;
        var sound = backend.Calls.Skip(calls).Last(c => c.Action == "start" && c.ObjectName == p.Car.Name);
        return new Hit(hits.LastStrength, camera.ShakeOffset, flash.Level, sound.ClipName, sound.Volume, p.Ride.CarHealth - health);
    }

    [Fact]
    public void A_hit_shakes_the_camera_flashes_the_edge_and_sounds_in_proportion_to_the_impact()
    {
        Hit soft, hard;
        using (var p = new PlayWorld(level: 10))
        {
            p.SkipToDriving();
            soft = DriveInto(p, 3.5f);
        }
        using (var p = new PlayWorld(level: 10))
        {
            p.SkipToDriving();
            hard = DriveInto(p, 13f);
            // The glow fades away within its time, and with it the shake.
            p.Run(HitFlash.FadeTime + 0.1);
            Assert.Equal(0f, p.World.FindComponent<HitFlash>()!.Level);
            Assert.Equal(0f, p.Gm.DriveMainCamera!.GetComponent<DrivingCamera>()!.ShakeOffset);
        }
        output.WriteLine($"soft {soft}\nhard {hard}");
        Assert.Equal("bump", soft.Clip);
        Assert.Equal("crash", hard.Clip);
        Assert.True(hard.Strength > soft.Strength * 2, "the harder hit is felt much more");
        Assert.True(hard.Shake > soft.Shake && soft.Shake > 0);
        Assert.True(hard.Flash > soft.Flash && soft.Flash > 0);
        Assert.True(hard.Volume > soft.Volume);
        // A plain wall is no damage: the health and its faces are the ride's own business.
        Assert.Equal(0f, hard.Health);
    }

    [Fact]
    public void The_traffic_cars_crash_is_as_loud_as_the_player_hit_it()
    {
        using var p = new PlayWorld(level: 0);
        p.SkipToDriving();
        var backend = (RecordingAudioBackend)p.World.Audio.Backend;
        var traffic = p.World.FindComponents<TrafficControl>();
        float Crash(TrafficControl t, float speed)
        {
            // The car meets the traffic car head on at that speed, as the physics would report it.
            var at = t.Transform.Position + t.Transform.Forward * 3;
            p.Body.Teleport(at, t.Transform.Rotation, -t.Transform.Forward * speed);
            p.Frames(1);
            // Reporting the contact by hand ties the volume to the speed set above and not to how
            // a simulated collision happens to fall.
            p.Touch(t.Object);
            // The object name keeps out a crash sounded by the player's own car.
            return backend.Calls.Last(c => c.Action == "start" && c.ClipName == "crash" && c.ObjectName == t.Name).Volume;
        }
        // Each speed uses a different traffic car, so the first crash leaves no state behind for
        // the second.
        float gentle = Crash(traffic[0], 0.5f), violent = Crash(traffic[1], 15f);
        output.WriteLine($"gentle {gentle:0.00}, violent {violent:0.00}");
        // Even a touch at 0.5 must be audible, hence the lower bound; the upper one keeps it well
        // under the 0.8 that the violent crash has to pass.
        Assert.InRange(gentle, 0.15f, 0.5f);
        Assert.True(violent > 0.8f);
    }

    [Fact]
    public void The_engine_is_silent_until_started_then_cranks_over_idles_and_climbs_with_the_throttle()
    {
        using var p = new PlayWorld(level: 10);
        p.SkipToDriving();
        var engine = p.Obj($"{p.Car.Name}/Sound").GetComponent<SoundSource>()!;
        // The engine's source is already playing before the start; its silence comes from a volume
        // of 0.
        Assert.True(engine.IsPlaying);
        Assert.Equal(0f, engine.Volume);

        p.Car.GetComponent<CarController>()!.StartEngine();
        p.Frames(2);
        Assert.Single(p.World.Audio.Played, s => s.ClipName == "starter" && s.ObjectName == p.Car.Name);
        Assert.True(engine.Volume > 0);
        // The idle pitch is the reference for the climb, so it is read before the throttle opens.
        float idle = engine.Pitch;

        p.Car.GetComponent<CarController>()!.Input.Set(DriverSource.Script, new DriverControls(1, 0, 0));
        p.Run(2);
        Assert.True(engine.Pitch > idle + 0.3f, $"pitch {idle:0.00} at idle, {engine.Pitch:0.00} after 2 s of throttle");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Each_car_has_its_own_horn(int vehicle)
    {
        using var p = new PlayWorld(level: 0, vehicle: vehicle);
        p.SkipToDriving();
        p.G.Press("HornFN");
        // The clip name carries the vehicle's number, so vehicle 4 must sound horn_4.
        Assert.Contains(p.World.Audio.Played, s => s.ClipName == $"horn_{vehicle}");
    }

    [Fact]
    public void The_city_hums_and_the_rain_drums_on_the_roof_only_when_it_rains()
    {
        float Level(int weather, string loop)
        {
            using var p = new PlayWorld(level: 10, weather: weather);
            // The volumes are compared for exact equality, so each loop must have settled at its
            // level within this run.
            p.Run(3);
            var source = p.Obj($"Sounds/{loop}").GetComponent<SoundSource>()!;
            Assert.True(source.IsPlaying);
            return source.Volume;
        }
        Assert.Equal(CityAmbience.TrafficLevel, Level(0, "TrafficHum"));
        // In dry weather the rain loop still plays, as Level asserts, but at volume 0.
        Assert.Equal(0f, Level(0, "RainOnRoof"));
        Assert.Equal(CityAmbience.RainLevel, Level(2, "RainOnRoof"));
    }
}
