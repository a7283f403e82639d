/*
 * Checks how a car's engine note and tyre squeal follow its driving. One test calls the static
 * pitch and loudness functions of VehicleSound directly with chosen revs, throttle and slip. The
 * other fits a VehicleSound with two looping sources to a car on the proving ground, then drives
 * it through acceleration, a handbrake slide and a stop, reading pitch and volume from the sources
 * as it goes. Those phases run in order on one car, each starting from the speed the last one
 * left.
 */
using Fareway.Engine;
using Fareway.Kits.Vehicles;
using Xunit.Abstractions;

namespace Fareway.Kits.Tests.Vehicles;

public sealed class VehicleSoundTests(ITestOutputHelper output)
{
    static (VehicleSound Voice, SoundSource Engine, SoundSource Squeal) Fit(Proving p)
    {
        var sound = p.Car.Object.CreateChild("Sound");
        SoundSource Loop(string name, string clip)
        {
            var s = sound.CreateChild(name).AddComponent<SoundSource>();
            s.Clip = new AudioClip(clip, 1f, clip);
            s.Loop = true;
            s.PlayOnCreate = true;
            return s;
        }
        var engine = Loop("Engine", "engine");
        var squeal = Loop("Squeal", "squeal");
        var voice = p.Car.Object.AddComponent<VehicleSound>();
        voice.Engine = engine;
        voice.Squeal = squeal;
        // One frame runs before returning, so the caller reads the sources after a step with the
        // voice attached.
        p.Step();
        return (voice, engine, squeal);
    }

    [Fact]
    public void The_engine_note_rises_with_the_revs_and_the_squeal_starts_only_past_the_slip_threshold()
    {
        var h = HandlingTable.Shipped.Find(2)!;
        float last = 0;
        // Every step of 250 rpm must raise the pitch strictly, and the first must be above 0.
        for (float rpm = h.IdleRpm; rpm <= h.RedlineRpm; rpm += 250)
        {
            float pitch = VehicleSound.EnginePitch(rpm, h);
            Assert.True(pitch > last, $"pitch {pitch} at {rpm} rpm is not above {last}");
            last = pitch;
        }
        Assert.InRange(VehicleSound.EnginePitch(h.IdleRpm, h), 0.5f, 0.7f);
        Assert.InRange(VehicleSound.EnginePitch(h.RedlineRpm, h), 1.8f, 2.4f);
        Assert.True(VehicleSound.EngineLoudness(3000, 1, h) > VehicleSound.EngineLoudness(3000, 0, h), "an open throttle is louder");

        // Slip exactly at the threshold must still be silent; 0.3 m/s more must be heard.
        foreach (var (slip, heard) in new[] { (0f, false), (1.5f, false), (VehicleSound.SquealThreshold, false), (VehicleSound.SquealThreshold + 0.3f, true), (8f, true) })
            Assert.True(VehicleSound.SquealLoudness(slip) > 0 == heard, $"slip {slip} m/s: squeal {VehicleSound.SquealLoudness(slip)}");
        Assert.Equal(1f, VehicleSound.SquealLoudness(VehicleSound.SquealFullAt));
    }

    [Fact]
    public void On_the_proving_ground_the_note_climbs_dips_at_each_upshift_and_the_tyres_squeal_only_in_a_slide()
    {
        var p = new Proving();
        var (voice, engine, squeal) = Fit(p);
        Assert.True(engine.IsPlaying && squeal.IsPlaying, "both loops run from the start");
        float idlePitch = engine.Pitch;

        // Full throttle in a straight line: the revs climb through the gears, the tyres grip in silence.
        p.Drive(new DriverControls(1, 0, 0));
        float highest = 0, loudestSqueal = 0;
        bool dipped = false;
        // The condition doubles as the sampler: it records peaks each time it is evaluated and
        // ends the run at third gear. ShiftLift is latched with |= because a dip may be over by
        // then.
        p.Until(() =>
        {
            highest = MathF.Max(highest, engine.Pitch);
            loudestSqueal = MathF.Max(loudestSqueal, squeal.Volume);
            dipped |= voice.ShiftLift < 0.5f;
            return p.Car.Gear >= 3;
        }, 20);
        output.WriteLine($"idle pitch {idlePitch:0.00}, highest {highest:0.00}, gear changes {voice.GearChanges}, squeal {loudestSqueal:0.000}");
        Assert.True(highest > idlePitch + 0.6f);
        // Going from first to third takes two upshifts, hence at least two gear changes.
        Assert.True(voice.GearChanges >= 2 && dipped, "the upshifts are heard");
        Assert.Equal(0f, loudestSqueal);

        // A hard turn with the handbrake at speed slides the tail: the squeal comes up with the slip.
        p.Drive(new DriverControls(0, 0, 1, Handbrake: true));
        float slip = 0;
        p.Until(() =>
        {
            // Slip is sampled before the volume is tested, so the peak includes the frame in which
            // the squeal is first heard.
            foreach (var w in p.Car.Wheels) slip = MathF.Max(slip, MathF.Abs(w.SideSlip));
            return squeal.Volume > 0.1f;
        }, 3);
        output.WriteLine($"squeal at slip {slip:0.0} m/s");
        Assert.True(slip > VehicleSound.SquealThreshold);

        // Stopped with the engine off the car is silent.
        p.Seat.StopEngine();
        // Full brake takes the place of the handbrake and steer set for the slide, and four
        // seconds let the car stop before the volumes are read.
        p.Drive(new DriverControls(0, 1, 0));
        p.Run(4);
        Assert.Equal(0f, engine.Volume);
        Assert.InRange(squeal.Volume, 0, 0.01f);
    }
}
