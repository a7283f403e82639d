using System.Numerics;
using Fareway.Desktop.Rendering;
using Fareway.Engine;

namespace Fareway.Desktop.Tests;

/// <summary>The solid static batches are drawn so that depth spares costly pixels, without changing the picture.</summary>
public class DrawOrderTests
{
    static Bounds Box(float x, float z, float height, float side = 10) =>
        new(new Vector3(x - side / 2, 0, z - side / 2), new Vector3(x + side / 2, height, z + side / 2));

    public static TheoryData<string, bool, Bounds, int, bool, Bounds, int> Pairs => new()
    {
        // name, first (per pixel, box, merged index) drawn before second (per pixel, box, merged index)
        { "per vertex before per pixel, however far", false, Box(0, -300, 20), 9, true, Box(0, -20, 20), 1 },
        { "near before far among those lit alike", true, Box(0, -20, 20), 9, true, Box(0, -200, 20), 1 },
        { "near before far among small triangles", false, Box(0, 30, 20), 9, false, Box(0, -90, 20), 1 },
        { "what stands up before the flat ground", true, Box(0, -300, 20), 9, false, Box(0, -10, 0.2f), 1 },
        // A marking lying on the road must come after it, as merged, nearer or not: at one depth the later shows.
        { "flat ground keeps the order merged", true, Box(0, -300, 0), 1, false, Box(0, -10, 0.05f), 2 },
        { "flat ground keeps the order merged, far first", false, Box(0, -300, 0), 3, true, Box(0, -5, 0.4f), 7 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Batches_come_in_depth_order(string name, bool firstPerPixel, Bounds first, int firstIndex, bool secondPerPixel, Bounds second, int secondIndex)
    {
        var eye = new Vector3(0, 2, 0);
        var a = SceneRenderer.DrawKey.For(firstPerPixel, first, eye, firstIndex);
        var b = SceneRenderer.DrawKey.For(secondPerPixel, second, eye, secondIndex);
        Assert.True(a.CompareTo(b) < 0, name);
        Assert.True(b.CompareTo(a) > 0, name);
    }
}

/// <summary>In the window: the depth order leaves the picture as the merged order draws it.</summary>
[Collection(WindowCollection.Name)]
public class DrawOrderWindowTests
{
    [WindowFact]
    public void Drawing_for_depth_shows_the_picture_of_the_merged_order_even_where_surfaces_lie_on_the_ground()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-order-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = DesktopChildProcess.Run(new Dictionary<string, string?>(), TimeSpan.FromSeconds(80), "order", dir);
            Assert.True(r.ExitCode == 0, r.Error);
            var points = r.Lines("point").ToDictionary(p => p[1], p => (X: int.Parse(p[2]), Y: int.Parse(p[3])));
            using var depth = Png.Load(Path.Combine(dir, "depth.png"));
            using var merged = Png.Load(Path.Combine(dir, "merged.png"));
            Raylib_cs.Color At(string name) => depth.At(points[name].X, points[name].Y);

            var wall = At("Wall");
            Assert.True(wall.R > wall.B + 30, $"the wall shows: {wall.R},{wall.G},{wall.B}");
            Assert.True(int.Parse(r.Stat("batches")) >= 4, "the scene has several batches to order");

            int differ = 0;
            for (int y = 0; y < depth.Height; y++)
                for (int x = 0; x < depth.Width; x++)
                {
                    var p = depth.At(x, y);
                    var q = merged.At(x, y);
                    if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 4) differ++;
                }
            // A few pixels along edges where two surfaces meet at one depth may go either way; the marking
            // and the yard, too close to the ground for depth to tell apart, must come out as merged.
            Assert.True(differ <= depth.Width * depth.Height / 2000, $"{differ} pixels differ");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
