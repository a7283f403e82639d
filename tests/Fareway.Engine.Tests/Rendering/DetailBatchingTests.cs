using System.Numerics;

namespace Fareway.Engine.Tests.Rendering;

/// <summary>
/// Small details (a finite draw distance) are merged in finer cells than the rest, so the renderer can
/// leave the far ones out; each batch knows whether its triangles are small enough to be lit per vertex.
/// </summary>
public class DetailBatchingTests
{
    static List<MeshRenderer> Place(Action<Scene, List<MeshRenderer>> build)
    {
        var list = new List<MeshRenderer>();
        var w = new World();
        w.Scenes.Register("T", s => build(s, list));
        w.Scenes.Load("T");
        w.EndFrame();
        return list;
    }

    static MeshRenderer Renderer(Scene s, Mesh mesh, Vector3 at, Material material, Vector3? scale = null)
    {
        var obj = s.Create("R");
        obj.Transform.LocalPosition = at;
        if (scale is { } k) obj.Transform.LocalScale = k;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        return r;
    }

    [Fact]
    public void DetailsAreMergedInCellsHalfTheSize_TheRestInWholeCells()
    {
        var wall = new Material("wall", Color.White);
        var lamp = new Material("lamp", Color.White) { DrawDistance = 150 };
        var box = Mesh.Box(1, 1, 1);
        // Along one 160 m cell (-80 .. 80): one box each side of its middle line.
        var renderers = Place((s, list) =>
        {
            foreach (var x in new[] { -60f, 60f })
            {
                list.Add(Renderer(s, box, new Vector3(x, 0.5f, 0), wall));
                list.Add(Renderer(s, box, new Vector3(x, 0.5f, 0), lamp));
            }
        });

        var batches = StaticBatcher.Build(renderers, cellSize: 160);

        Assert.Single(batches, b => b.Material == wall);
        var details = batches.Where(b => b.Material == lamp).ToList();
        Assert.Equal(2, details.Count);
        Assert.Equal(new[] { (-1, 0), (1, 0) }, details.Select(b => b.Cell).Order());
        Assert.All(details, b => Assert.Equal(12, b.Mesh.TriangleCount));
    }

    [Theory]
    [InlineData(1f, 1.414f, true)]    // a 1 m box: its faces' diagonals are the longest edges
    [InlineData(28f, 39.6f, true)]
    [InlineData(30f, 42.43f, false)]   // just over the limit
    [InlineData(400f, 565.7f, false)]   // a road's slab
    public void EachBatchKnowsItsLongestEdge(float side, float longest, bool small)
    {
        var m = new Material("m", Color.White);
        var renderers = Place((s, list) => list.Add(Renderer(s, Mesh.Box(1, 1, 1), Vector3.Zero, m, new Vector3(side, 1, side))));

        var batch = Assert.Single(StaticBatcher.Build(renderers, cellSize: 0));

        Assert.Equal(longest, batch.LongestEdge, 0.01f * longest);
        Assert.Equal(small, batch.SmallTriangles);
    }

    [Theory]
    [InlineData(150f, 150f, true)]
    [InlineData(0f, float.PositiveInfinity, false)]
    [InlineData(-3f, float.PositiveInfinity, false)]
    [InlineData(float.NaN, float.PositiveInfinity, false)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, false)]
    public void ADrawDistanceMakesADetail_AndANonsenseOneMeansAlways(float given, float kept, bool detail)
    {
        var m = new Material("m", Color.White) { DrawDistance = given };
        Assert.Equal(kept, m.DrawDistance);
        Assert.Equal(detail, m.Detail);
        Assert.Equal(kept, m.Clone().DrawDistance);
    }
}
