using Fareway.Engine;
using Raylib_cs;

namespace Fareway.Desktop.Tests;

/// <summary>
/// Opens a real window on a small lit scene with UI, drives it, and looks at the screenshots it saved.
/// Skipped where there is no display.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(80);

    [WindowFact]
    public void The_host_loop_runs_the_world_and_ends_when_the_game_quits()
    {
        var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), Timeout, "run", "--size", "800x450");
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("frames 5", r.Output);
    }

    [WindowFact]
    public void Screenshots_show_the_lit_scene_the_text_the_click_the_typing_and_the_paint()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-window-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), Timeout, "shots", dir);
            Assert.True(r.ExitCode == 0, r.Error);
            var rects = r.Lines("rect").ToDictionary(p => p[1], p => new Rect(float.Parse(p[2]), float.Parse(p[3]), float.Parse(p[4]), float.Parse(p[5])));
            var car = r.Lines("point").Single(p => p[1] == "Car");

            using var scene = Png.Load(Path.Combine(dir, "scene.png"));
            using var typed = Png.Load(Path.Combine(dir, "typed.png"));
            using var painted = Png.Load(Path.Combine(dir, "painted.png"));
            Assert.Equal((1280, 720), (scene.Width, scene.Height));

            // A picture, not a cleared screen: sky, ground, shaded faces of several materials.
            Assert.True(scene.DistinctColours() > 60, $"{scene.DistinctColours()} colours");
            Assert.True(scene.At(640, 5).B > scene.At(640, 5).R, "the sky at the top is blue");

            // The title is drawn where its label is: white text pixels among the sky's.
            int white = scene.Count(rects["Title"], c => c.R > 235 && c.G > 235 && c.B > 235);
            Assert.InRange(white, 300, (int)(rects["Title"].Width * rects["Title"].Height * 0.5f));

            // The click on "Add" changed the counter from 0 to 1.
            Assert.Equal("1", r.Stat("counter"));
            Assert.True(scene.Differences(typed, rects["m_counterLabel"]) > 40);

            // Typing into the field replaced the grey placeholder with white text.
            bool Bright(Raylib_cs.Color c) => c.R > 220 && c.G > 220;
            Assert.True(scene.Count(rects["NameInput"], Bright) < 20);
            Assert.True(typed.Count(rects["NameInput"], Bright) > 150);

            // The button is drawn in its own colour, with its label on it.
            Assert.True(scene.Count(rects["Add"], c => c.B > 180 && c.R < 90) > rects["Add"].Width * rects["Add"].Height * 0.5f);

            // Paint: the taxi went from yellow to green, and the city stayed a handful of batches.
            var before = scene.At(int.Parse(car[2]), int.Parse(car[3]));
            var after = painted.At(int.Parse(car[2]), int.Parse(car[3]));
            Assert.True(before.R > 150 && before.G > 120 && before.B < 80, $"taxi before: {before.R},{before.G},{before.B}");
            Assert.True(after.G > after.R + 60, $"taxi after: {after.R},{after.G},{after.B}");
            Assert.InRange(int.Parse(r.Stat("batches")), 1, 6);
            Assert.Equal("0", r.Stat("present_bytes"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Small details are drawn near the camera, thinned out further off and left out far away.</summary>
[Collection(WindowCollection.Name)]
public class DetailDistanceTests
{
    [WindowFact]
    public void A_detail_is_whole_near_thinned_in_its_last_stretch_and_gone_beyond_its_draw_distance()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-details-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(80), "details", dir);
            Assert.True(r.ExitCode == 0, r.Error);
            var points = r.Lines("point").ToDictionary(p => p[1], p => (X: int.Parse(p[2]), Y: int.Parse(p[3])));
            using var near = Png.Load(Path.Combine(dir, "near.png"));
            using var all = Png.Load(Path.Combine(dir, "all.png"));
            static int Red(Raylib_cs.Color c) => c.R - c.B;
            Raylib_cs.Color At(Png png, string name) => png.At(points[name].X, points[name].Y);

            Assert.True(Red(At(near, "Detail_40")) > 150, "a near detail is drawn whole");
            // At 130 m (past three quarters of its 150 m) it is part blended into the sky behind it.
            int thinned = Red(At(near, "Detail_130")), whole = Red(At(all, "Detail_130"));
            Assert.True(thinned > 10 && thinned < whole - 30, $"at 130 m: {thinned} of {whole}");
            Assert.True(Red(At(near, "Detail_220")) < 10, "a detail beyond its draw distance is not drawn");
            Assert.True(Red(At(all, "Detail_220")) > 150, "drawn at every distance when asked");
            Assert.True(At(near, "Post_220").B > 150, "a plain surface is drawn at any distance");
            // The far detail's batch is not even sent to be drawn.
            Assert.True(int.Parse(r.Stat("batches")) < int.Parse(r.Stat("batches_all")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A PNG's pixels, read with Raylib's image loader (which needs no window).</summary>
public sealed unsafe class Png : IDisposable
{
    readonly Raylib_cs.Color* _pixels;

    Png(Raylib_cs.Image image)
    {
        Width = image.Width;
        Height = image.Height;
        _pixels = Raylib.LoadImageColors(image);
        Raylib.UnloadImage(image);
    }

    public int Width { get; }
    public int Height { get; }

    public static Png Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable PNG");
        return new Png(image);
    }

    public Raylib_cs.Color At(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Width * Height; i += 7)
        {
            var c = _pixels[i];
            seen.Add(c.R >> 3 << 10 | c.G >> 3 << 5 | c.B >> 3);
        }
        return seen.Count;
    }

    public int Count(Rect r, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (test(At(x, y))) n++;
        return n;
    }

    public int Differences(Png other, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
            {
                Raylib_cs.Color a = At(x, y), b = other.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 90) n++;
            }
        return n;
    }

    public void Dispose() => Raylib.UnloadImageColors(_pixels);
}
