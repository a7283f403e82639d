namespace Fareway.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class LightPoolTests
{
    [WindowFact]
    public void Lamps_and_headlights_light_the_ground_in_one_draw_and_a_wet_road_mirrors_the_sky_and_the_lamps()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-lights-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(80), "lights", dir);
            Assert.True(r.ExitCode == 0, r.Error);
            var points = r.Lines("point").ToDictionary(p => p[1], p => (X: int.Parse(p[2]), Y: int.Parse(p[3])));
            using var dry = Png.Load(Path.Combine(dir, "dry.png"));
            using var wet = Png.Load(Path.Combine(dir, "wet.png"));
            using var off = Png.Load(Path.Combine(dir, "off.png"));
            static int Bright(Raylib_cs.Color c) => c.R + c.G + c.B;
            int At(Png png, string name) => Bright(png.At(points[name].X, points[name].Y));

            // The pool under the lamp and the beam ahead of the headlight are lit; the road between the
            // camera and the car (behind the beam) and far from both is as dark as with the lights out.
            Assert.True(At(dry, "UnderLamp") > At(off, "UnderLamp") + 150, $"under the lamp {At(dry, "UnderLamp")} against {At(off, "UnderLamp")} unlit");
            Assert.True(At(dry, "BeamAhead") > At(off, "BeamAhead") + 150, $"in the beam {At(dry, "BeamAhead")} against {At(off, "BeamAhead")} unlit");
            Assert.True(At(dry, "BehindBeam") < At(off, "BehindBeam") + 15, "behind the headlight the road stays dark");
            Assert.True(At(dry, "Dark") < At(off, "Dark") + 15, "away from the lights the road stays dark");
            // One pool, one glow, and the beam in its pieces, drawn as one call more than with the lights out.
            Assert.InRange(int.Parse(r.Stat("light_quads")), 3, 8);
            Assert.Equal(int.Parse(r.Stat("draw_calls_off")) + 1, int.Parse(r.Stat("draw_calls")));

            // Wet: the road mirrors the sky, the more the lower the eye looks across it (far off).
            int farGain = At(wet, "FarGround") - At(dry, "FarGround"), nearGain = At(wet, "Dark") - At(dry, "Dark");
            Assert.True(farGain > 20, $"far road wet {At(wet, "FarGround")}, dry {At(dry, "FarGround")}");
            Assert.True(nearGain > 0 && nearGain < farGain, $"nearer, the mirrored sky shows less: {nearGain} against {farGain}");

            // Wet at night, the lamp streaks on the road toward the camera, in the same one draw: far
            // brighter than the mirrored sky alone makes the road there. The headlight has no glow to mirror.
            int streakGain = At(wet, "Streak") - At(dry, "Streak");
            Assert.True(streakGain > nearGain + 40, $"the lamp's streak {At(wet, "Streak")} wet against {At(dry, "Streak")} dry (the sky's own gain {nearGain})");
            Assert.True(At(dry, "Streak") < At(off, "Streak") + 15, "dry, the road toward the lamp stays dark");
            Assert.Equal("1", r.Stat("streaks_wet"));
            Assert.Equal(int.Parse(r.Stat("light_quads")) + 2, int.Parse(r.Stat("light_quads_wet")));
            Assert.Equal(r.Stat("draw_calls"), r.Stat("draw_calls_wet"));
            // By day the lights' reflections are lost in the daylight: none are drawn.
            Assert.Equal("0", r.Stat("streaks_wet_day"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
