/*
 * Checks how StaticBatcher divides static geometry between ground cells, in what order the batches
 * come out, and how Rebuild replaces a stale batch while leaving the others in place. Scenes are
 * laid out so that the cell of each renderer can be worked out from its position. One renderer may
 * be a source of several batches when its mesh reaches over several cells, and the rebuild test
 * depends on that. The last test covers the step beneath this, combining a single submesh.
 */
using System.Numerics;

namespace Fareway.Engine.Tests.Rendering;

/// <summary>Static batches are cut by ground cell as well as by material, so each stays local.</summary>
public class SpatialBatchingTests
{
    /// <summary>
    /// The tests compare these by reference, and the order test by name as well.
    /// </summary>
    static readonly Material Brick = new("brick", Color.FromHex("#a0522d"));
    static readonly Material Slate = new("slate", Color.FromHex("#506070"));

    static World Build(Action<Scene> build)
    {
        var w = new World();
        w.Scenes.Register("T", build);
        w.Scenes.Load("T");
        w.EndFrame();
        return w;
    }

    /// <summary>
    /// Adds one static renderer with a single material; leaving out scale keeps the transform's
    /// own.
    /// </summary>
    static MeshRenderer Renderer(Scene s, string name, Mesh mesh, Vector3 at, Material material, Vector3? scale = null)
    {
        var obj = s.Create(name);
        obj.Transform.LocalPosition = at;
        if (scale is { } k) obj.Transform.LocalScale = k;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        return r;
    }

    /// <summary>A 10 x 10 grid of 2 m boxes every 20 m from (-90, -90) to (90, 90), brick and slate in a checkerboard.</summary>
    static List<MeshRenderer> Grid(Scene s)
    {
        var box = Mesh.Box(2, 2, 2);
        var list = new List<MeshRenderer>();
        // Neighbours alternate in material, so a cell wider than the 20 m spacing can hold both
        // and must yield a batch for each.
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
                list.Add(Renderer(s, $"B{i}_{j}", box, new Vector3(-90 + 20 * i, 1, -90 + 20 * j), (i + j) % 2 == 0 ? Brick : Slate));
        return list;
    }

    /// <summary>
    /// With 40 m cells the edges fall at -100, -60, -20, 20, 60 and 100, giving 5 x 5 cells of four
    /// boxes, two of each material, and so 50 batches. With size 0 or 1000 there are two.
    /// </summary>
    [Theory]
    [InlineData(0f)]      // no cells: one batch per material
    [InlineData(1000f)]   // one cell holds the grid
    [InlineData(100f)]    // 3 x 3 cells, the middle one -50..50
    [InlineData(40f)]
    public void EachBatchHoldsOneMaterialInOneCell_AndEveryTriangleIsKept(float cellSize)
    {
        List<MeshRenderer> boxes = null!;
        Build(s => boxes = Grid(s));

        var batches = StaticBatcher.Build(boxes, cellSize: cellSize);

        Assert.Equal(100 * 12, batches.Sum(b => b.Mesh.TriangleCount));
        // At 100 m the boxes centred on -50 and 50 lie across a cell edge. Cutting one up would
        // repeat its corners and push the sum above 24 for each box.
        Assert.Equal(100 * 24, batches.Sum(b => b.Mesh.VertexCount)); // a box whole in one batch shares its corners
        Assert.All(boxes, r => Assert.True(r.IsInBatch));
        // Counts distinct pairs of material and cell using the batcher's own CellOf, so a centre
        // exactly on an edge is judged the same way on both sides.
        var expectedCells = boxes.Select(r => (r.Material!, StaticBatcher.CellOf(r.Transform.Position, cellSize))).Distinct().Count();
        Assert.Equal(expectedCells, batches.Count);
        foreach (var b in batches)
        {
            Assert.All(b.Sources, r =>
            {
                Assert.Same(b.Material, r.Material);
                // This holds because each box is small and goes by its centre; a mesh that spans
                // cells would not satisfy it.
                Assert.Equal(b.Cell, StaticBatcher.CellOf(r.Transform.Position, cellSize));
            });
            // Tight bounds: exactly the boxes it holds.
            var min = b.Sources.Select(r => r.Transform.Position - Vector3.One).Aggregate(Vector3.Min);
            // Each box is 2 m wide, so its corners lie one unit from its position on each axis.
            var max = b.Sources.Select(r => r.Transform.Position + Vector3.One).Aggregate(Vector3.Max);
            MeshTests.AssertClose(min, b.Mesh.Bounds.Min, 1e-3f);
            MeshTests.AssertClose(max, b.Mesh.Bounds.Max, 1e-3f);
        }
    }

    [Fact]
    public void CellsAreCentredOnTheOrigin_AndBatchesComeByMaterialThenCellInTheOrderMet()
    {
        // A cell reaches half its size either side of its centre, so cell 0 runs from -50 to 50.
        // Height plays no part, and a position that is not a number falls into cell (0, 0).
        Assert.Equal((0, 0), StaticBatcher.CellOf(new Vector3(-49, 7, 49), 100));
        Assert.Equal((1, -1), StaticBatcher.CellOf(new Vector3(51, 0, -51), 100));
        Assert.Equal((0, 0), StaticBatcher.CellOf(new Vector3(float.NaN, 0, 0), 100));

        var box = Mesh.Box(1, 1, 1);
        var order = new List<MeshRenderer>();
        Build(s =>
        {
            // The order of these additions is what is being tested: slate is met before brick, and
            // each material meets its cells in the order 3, 0 and 0, -3.
            order.Add(Renderer(s, "SlateFar", box, new Vector3(300, 0, 0), Slate));
            order.Add(Renderer(s, "BrickNear", box, new Vector3(0, 0, 0), Brick));
            order.Add(Renderer(s, "SlateNear", box, new Vector3(0, 0, 0), Slate));
            order.Add(Renderer(s, "BrickFar", box, new Vector3(-300, 0, 0), Brick));
        });

        var batches = StaticBatcher.Build(order, cellSize: 100);

        // Neither names nor cell numbers are sorted: slate precedes brick, and cell 3 precedes
        // cell 0.
        Assert.Equal(new[] { ("slate", 3), ("slate", 0), ("brick", 0), ("brick", -3) },
            batches.Select(b => (b.Material.Name, b.Cell.X)));
    }

    [Fact]
    public void ARendererReachingOverManyCells_IsSharedOutAmongThem()
    {
        // A road's dashes merged into one mesh, 400 m end to end along x, like the city's markings.
        var dash = Mesh.Box(3, 0.05f, 0.2f);
        // Centres run from -197.5 to 197.5 in steps of 5, so cells -2 and 2 get 10 dashes each and
        // the three between them get 20 each.
        var dashes = Mesh.Combine(Enumerable.Range(0, 80).Select(i => new PlacedMesh(dash, Matrix4x4.CreateTranslation(-200 + 5 * i + 2.5f, 0, 0))));
        MeshRenderer road = null!, kiosk = null!;
        Build(s =>
        {
            road = Renderer(s, "Markings", dashes, new Vector3(0, 0, 30), Brick);
            kiosk = Renderer(s, "Kiosk", Mesh.Box(4, 3, 4), new Vector3(10, 1.5f, 30), Brick);
        });

        var batches = StaticBatcher.Build(new[] { road, kiosk }, cellSize: 100);

        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, batches.Select(b => b.Cell.X).Order());
        // The road is listed as a source in all five batches, so leaving them affects more than
        // one cell.
        Assert.All(batches, b => Assert.Contains(road, b.Sources));
        Assert.Equal(new[] { road, kiosk }, batches.Single(b => b.Cell.X == 0).Sources);
        // The kiosk adds its 12 to the 960 of the dashes. A dash given to two cells would raise
        // the sum, and one lost would lower it.
        Assert.Equal(80 * 12 + 12, batches.Sum(b => b.Mesh.TriangleCount));
        foreach (var b in batches)
        {
            // Each piece only reaches past its cell by the dash that straddles the edge.
            Assert.InRange(b.Mesh.Bounds.Min.X, b.Cell.X * 100 - 50 - 3, b.Cell.X * 100 + 50);
            // The slack of 3 is one dash length. For cell 1, which runs from 50 to 150, the
            // minimum may lie from 47 to 150 and the maximum from 50 to 153.
            Assert.InRange(b.Mesh.Bounds.Max.X, b.Cell.X * 100 - 50, b.Cell.X * 100 + 50 + 3);
            Assert.Equal(30, b.Mesh.Bounds.Center.Z, 3);
        }
    }

    [Fact]
    public void Rebuild_RemakesOnlyTheStaleMaterialInItsCell_WithoutDoublingWhatReachesAcross()
    {
        var dash = Mesh.Box(3, 0.05f, 0.2f);
        // Forty dashes centred from -97.5 to 97.5, with 10, 20 and 10 of them in cells -1, 0 and
        // 1.
        var dashes = Mesh.Combine(Enumerable.Range(0, 40).Select(i => new PlacedMesh(dash, Matrix4x4.CreateTranslation(-100 + 5 * i + 2.5f, 0, 0))));
        MeshRenderer road = null!, shop = null!, house = null!, roof = null!;
        Build(s =>
        {
            road = Renderer(s, "Markings", dashes, Vector3.Zero, Brick);   // cells -1, 0 and 1
            shop = Renderer(s, "Shop", Mesh.Box(4, 4, 4), new Vector3(5, 2, 10), Brick);
            house = Renderer(s, "House", Mesh.Box(4, 4, 4), new Vector3(-90, 2, 10), Brick);
            roof = Renderer(s, "Roof", Mesh.Box(4, 1, 4), new Vector3(5, 4.5f, 10), Slate);
        });
        // Four batches result: brick in cell -1 (road and house), in cell 0 (road and shop) and in
        // cell 1 (road), and slate in cell 0 (roof).
        var batches = StaticBatcher.Build(new[] { road, shop, house, roof }, cellSize: 100);
        int triangles = batches.Sum(b => b.Mesh.TriangleCount);
        // Chosen before the repaint, so that the same batch objects can be looked for in the
        // rebuilt list.
        var untouched = batches.Where(b => b.Cell.X != 0 || b.Material == Slate).ToList();

        shop.Material = Slate;                       // repainted: leaves the brick batch of cell 0
        var dropped = new List<StaticBatch>();
        // The callback receives each batch being replaced, which gives the caller a chance to let
        // go of whatever it keeps for it.
        var rebuilt = StaticBatcher.Rebuild(batches, 100, dropped.Add);

        Assert.Equal(new[] { (Brick, (0, 0)) }, dropped.Select(b => (b.Material, b.Cell)));
        Assert.All(untouched, b => Assert.Contains(b, rebuilt));
        var remade = rebuilt.Single(b => b.Material == Brick && b.Cell == (0, 0));
        // The road is still a source of the remade batch, but with its cell 0 dashes alone.
        Assert.Equal(new[] { road }, remade.Sources);
        // The road's pieces in cells -1 and 1 are not made a second time.
        Assert.Equal(triangles - 12, rebuilt.Sum(b => b.Mesh.TriangleCount));
        // The shop isn't added to the slate batch of its new material either, though the roof's
        // batch lies in the same cell.
        Assert.DoesNotContain(rebuilt, b => b.Sources.Contains(shop)); // drawn on its own from now on

        Assert.Equal(rebuilt, StaticBatcher.Rebuild(rebuilt, 100)); // nothing stale: nothing remade
    }

    [Fact]
    public void Combine_OfOneSubmesh_TakesOnlyTheVerticesItUses()
    {
        // Submesh 0 a quad on vertices 0-3, submesh 1 a triangle on 4-6, submesh 2 a triangle reusing 0, 2 and 6.
        var p = new[] { new Vector3(0, 0, 0), new(1, 0, 0), new(1, 0, -1), new(0, 0, -1), new(0, 1, 0), new(1, 1, 0), new(1, 1, -1) };
        // Each SubMesh is a start and a count in the index array. Submesh 2 picks scattered
        // vertices, so copying a continuous run from the first to the last would bring unused ones
        // along.
        var mesh = new Mesh(p, null, null, new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 0, 2, 6 }, new[] { new SubMesh(0, 6), new SubMesh(6, 3), new SubMesh(9, 3) });
        var shift = Matrix4x4.CreateTranslation(10, 0, 0);

        // Submesh -1 stands for the whole mesh, which keeps all 7 vertices.
        foreach (var (sub, vertices, corners) in new[] { (1, 3, new[] { 4, 5, 6 }), (2, 3, new[] { 0, 2, 6 }), (-1, 7, new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 0, 2, 6 }) })
        {
            var combined = Mesh.Combine(new[] { new PlacedMesh(mesh, shift, sub) });
            Assert.Equal(vertices, combined.VertexCount);
            // Positions are looked up through the new indices, so vertices may be renumbered as
            // long as each corner lands where it should.
            Assert.Equal(corners.Select(i => p[i] + new Vector3(10, 0, 0)), combined.Indices.Select(i => combined.Positions[i]));
        }
    }
}
