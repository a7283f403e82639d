namespace Fareway.Desktop.Tests;

/// <summary>
/// The moving parts of a frame go to the GPU merged into a draw or two, and the picture is the one
/// drawing them one by one gives; a car hidden and shown again leaves and rejoins the picture, a part made
/// later joins it; a scene left takes its GPU meshes with it.
/// </summary>
[Collection(WindowCollection.Name)]
public class MovingPartsTests
{
    [WindowFact]
    public void Moving_parts_merged_look_as_drawn_one_by_one_in_far_fewer_draws_follow_cars_hidden_shown_and_made_later_and_a_left_scene_frees_its_meshes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-moving-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(80), "moving", dir);
            Assert.True(r.ExitCode == 0, r.Error);
            var points = r.Lines("point").ToDictionary(p => p[1], p => (X: int.Parse(p[2]), Y: int.Parse(p[3])));
            using var merged = Png.Load(Path.Combine(dir, "merged.png"));
            using var apart = Png.Load(Path.Combine(dir, "apart.png"));

            // Four cars of 8 parts each, one by one; merged: the solid parts, the lamps' glow and the thinning cabin.
            int one = int.Parse(r.Stat("drawcalls_apart")), batches = int.Parse(r.Stat("batches"));
            Assert.True(one - batches >= 25, $"{one} draws one by one");
            Assert.InRange(int.Parse(r.Stat("drawcalls")) - batches, 1, 3);
            Assert.Equal("0", r.Stat("present_bytes"));
            // The renderer keeps its own list of what moves: a car hidden goes from the picture, shown comes back whole.
            Assert.True(int.Parse(r.Stat("drawcalls_car_hidden")) <= one - 8, $"{r.Stat("drawcalls_car_hidden")} draws with a car hidden, {one} with it");
            Assert.Equal(one, int.Parse(r.Stat("drawcalls_car_shown")));
            Assert.Equal(one + 1, int.Parse(r.Stat("drawcalls_late_part")));

            int differ = 0;
            for (int y = 0; y < 720; y++)
                for (int x = 0; x < 1280; x++)
                {
                    Raylib_cs.Color a = merged.At(x, y), b = apart.At(x, y);
                    if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 2) differ++;
                }
            Assert.True(differ <= 20, $"{differ} pixels differ");

            // Each part keeps its own colour in the one mesh, the lamp its glow.
            Raylib_cs.Color At(string name) => merged.At(points[name].X, points[name].Y);
            Assert.True(At("Car_0/Body").R > At("Car_0/Body").G + 60, "the first car is red");
            Assert.True(At("Car_1/Body").G > At("Car_1/Body").R + 40, "the second is green");
            Assert.True(At("Car_3/Body").R > 120 && At("Car_3/Body").B < 110, "the far one is yellow through the fog");
            Assert.True(At("Car_0/Lamp").R > 240 && At("Car_0/Lamp").G > 180, "the lamp glows");
            var bumper = At("Car_0/Bumper");
            Assert.True(bumper.R > 90 && Math.Abs(bumper.R - bumper.B) < 40, "the stretched bumper is lit grey, not black");

            // Merged, the parts need no GPU mesh of their own: only the ground's batch is up there.
            Assert.Equal("1", r.Stat("meshes"));
            Assert.Equal("0", r.Stat("meshes_after_switch"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
