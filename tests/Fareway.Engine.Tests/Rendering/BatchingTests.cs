/*
 * Exercises static batching and the lists the renderer draws from, on small worlds made for each
 * test. Build loads a one-scene world and ends a frame, and the scene callback hands its objects
 * out through captured variables. The batching tests then pass those renderers straight to
 * StaticBatcher.Build and inspect the batches, the flags left on the renderers and the version
 * counters. The last two tests leave the batcher out and check how the current camera and the
 * render lists follow activation, depth and destruction.
 */
using System.Numerics;

namespace Fareway.Engine.Tests.Rendering;

public class BatchingTests
{
    /// <summary>
    /// Shared by the tests, since batches are matched to their material by reference as well as by
    /// name.
    /// </summary>
    static readonly Material Brick = new("brick", Color.FromHex("#a0522d"));
    static readonly Material Glass = new("glass", Color.FromHex("#88ccff80")) { Transparent = true };

    /// <summary>
    /// The callback must have run by the time this returns, because callers use the variables it
    /// fills straight away.
    /// </summary>
    static World Build(Action<Scene> build)
    {
        var w = new World();
        w.Scenes.Register("T", build);
        w.Scenes.Load("T");
        w.EndFrame();
        return w;
    }

    /// <summary>
    /// The position in materials is the submesh slot it paints, so passing fewer materials than the
    /// mesh has submeshes leaves the later slots bare.
    /// </summary>
    static MeshRenderer Renderer(Scene s, string name, Mesh mesh, Vector3 at, bool isStatic, params Material?[] materials)
    {
        var obj = s.Create(name);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>A quad on submesh 0 and a second quad on submesh 1, sharing no vertices.</summary>
    static Mesh TwoPartMesh()
    {
        // Points 0-3 carry the two triangles of submesh 0 (indices 0-5); points 4-6 carry the
        // single triangle of submesh 1 (indices 6-8). The counts expected of the batches below
        // rest on this 4 + 3 split.
        var p = new[] { new Vector3(0, 0, 0), new(1, 0, 0), new(1, 0, -1), new(0, 0, -1), new(0, 1, 0), new(1, 1, 0), new(1, 1, -1) };
        var n = Enumerable.Repeat(Vector3.UnitY, p.Length).ToArray();
        return new Mesh(p, n, null, new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6 }, new[] { new SubMesh(0, 6), new SubMesh(6, 3) }, "sign");
    }

    /// <summary>
    /// The first case needs many meshes spread over several batches; the second needs one mesh cut
    /// apart, as it is too big for 16-bit indices by itself.
    /// </summary>
    [Theory]
    [InlineData(80, 32, 64)]     // many meshes of 2,145 vertices each
    [InlineData(1, 300, 400)]    // one mesh of 120,701 vertices on its own
    public void Batches_StayWithin16BitIndices_AndKeepEveryTriangle(int count, int rings, int segments)
    {
        var sphere = Mesh.Sphere(1, rings, segments);
        var renderers = new List<MeshRenderer>();
        var w = Build(s =>
        {
            for (int i = 0; i < count; i++) renderers.Add(Renderer(s, $"Dome{i}", sphere, new Vector3(i * 3, 0, 0), true, Brick));
        });
        // Widened before multiplying so that the product is computed as a long.
        long vertices = (long)count * sphere.VertexCount;

        var batches = StaticBatcher.Build(renderers);

        // A lower bound only: 80 x 2,145 = 171,600 vertices need at least 3 batches, and 120,701
        // need at least 2. How tightly they are packed is left open.
        Assert.True(batches.Count >= (int)Math.Ceiling(vertices / 65535.0));
        // Starts below any real corner so that the first batch replaces it. With 80 domes the last
        // stands at x = 237 with radius 1, so the maximum must end at (238, 1, 1).
        var max = new Vector3(float.MinValue);
        foreach (var b in batches)
        {
            Assert.Same(Brick, b.Material);
            Assert.InRange(b.Mesh.VertexCount, 1, Mesh.MaxVertices16);
            Assert.InRange(b.Mesh.Indices.Max(), 0, b.Mesh.VertexCount - 1);
            Assert.Equal(b.Mesh.Indices.Length, b.Mesh.IndicesAsUInt16().Length);
            max = Vector3.Max(max, b.Mesh.Bounds.Max);
        }
        // Triangles are summed rather than vertices, because a mesh cut in two may need the
        // vertices along the cut in both batches.
        Assert.Equal(count * sphere.TriangleCount, batches.Sum(b => b.Mesh.TriangleCount));
        Assert.All(renderers, r => Assert.True(r.IsInBatch));
        // Geometry lands where its renderer stands: the last dome's far side bounds it all.
        MeshTests.AssertClose(new Vector3((count - 1) * 3 + 1, 1, 1), max, 1e-3f);
    }

    [Fact]
    public void Batches_ArePerMaterial_FollowingTheSlots_AndLeaveOutWhatIsNotStaticOrShown()
    {
        // Assigned inside the scene callback, which the compiler can't follow, hence the null!
        // starting values.
        MeshRenderer sign = null!, wall = null!, moving = null!, hidden = null!, unpainted = null!;
        var box = Mesh.Box(1, 1, 1);
        Build(s =>
        {
            sign = Renderer(s, "Sign", TwoPartMesh(), Vector3.Zero, true, Glass, Brick);
            wall = Renderer(s, "Wall", box, new Vector3(5, 0, 0), true, Brick);
            moving = Renderer(s, "Car", box, Vector3.Zero, false, Brick);
            hidden = Renderer(s, "Hidden", box, Vector3.Zero, true, Brick);
            hidden.Object.SetActive(false);
            unpainted = Renderer(s, "Unpainted", TwoPartMesh(), Vector3.Zero, true, Glass); // slot 1 has no material: not drawn
        });

        var batches = StaticBatcher.Build(new[] { sign, wall, moving, hidden, unpainted });

        // Glass comes first because the sign is first in the list and its slot 0 is glass; the
        // batches follow the order in which materials are met.
        Assert.Equal(new[] { "glass", "brick" }, batches.Select(b => b.Material.Name));
        Assert.Equal((4 + 4, 4), (batches[0].Mesh.VertexCount, batches[0].Mesh.TriangleCount));  // both signs' first quads
        // A box has 24 vertices, four for each face, and 12 triangles. The car and the hidden box
        // are brick too, so letting either in would add another 24 and 12.
        Assert.Equal((3 + 24, 1 + 12), (batches[1].Mesh.VertexCount, batches[1].Mesh.TriangleCount)); // sign's top + the wall
        // The unpainted sign appears here for its slot 0 alone; its bare slot 1 must not bring it
        // into the brick batch.
        Assert.Equal(new[] { sign, unpainted }, batches[0].Sources);
        Assert.Equal(new[] { sign, wall }, batches[1].Sources);
        Assert.False(moving.IsInBatch);
        Assert.False(hidden.IsInBatch);
    }

    [Fact]
    public void RepaintingABatchedRenderer_TakesItOutOfTheBatch()
    {
        MeshRenderer house = null!, shed = null!, car = null!;
        var box = Mesh.Box(1, 1, 1);
        var w = Build(s =>
        {
            house = Renderer(s, "House", box, Vector3.Zero, true, Brick);
            shed = Renderer(s, "Shed", box, new Vector3(3, 0, 0), true, Brick);
            car = Renderer(s, "Car", box, Vector3.Zero, false, Brick);
        });
        var batches = StaticBatcher.Build(new[] { house, shed, car });
        // Read after the build, so that any later rise comes from the repainting alone.
        int batchVersion = w.Render.StaticBatchVersion, materialsVersion = house.MaterialsVersion;

        house.SetMaterial(0, Brick);                 // the same material: nothing changes
        Assert.Equal(materialsVersion, house.MaterialsVersion);
        Assert.False(Assert.Single(batches).IsStale);

        // A real change of material must mark the renderer as having left, make its batch stale
        // and raise both versions, so that whoever holds an older version number can tell.
        house.SetMaterial(0, Glass);
        Assert.Equal((false, true), (house.IsInBatch, house.LeftBatch));
        Assert.True(house.MaterialsVersion > materialsVersion);
        Assert.True(batches[0].IsStale);
        Assert.True(w.Render.StaticBatchVersion > batchVersion);

        // The house is still static and now has a valid material, yet a fresh build passes over it
        // because it has left its batch. Only the shed remains, as the car was never static.
        var rebuilt = StaticBatcher.Build(new[] { house, shed, car });
        Assert.Equal(new[] { shed }, Assert.Single(rebuilt).Sources);

        car.SetMaterial(0, Glass);                   // never batched: only its version moves
        Assert.False(car.LeftBatch);
    }

    [Fact]
    public void CurrentCamera_IsTheShownEnabledOneWithTheHighestDepth()
    {
        var cams = new Dictionary<string, Camera>();
        var w = Build(s =>
        {
            // The two deepest are ruled out in different ways, one by its object and one by the
            // component, which leaves Chase at 2 to beat Street at 0.
            foreach (var (name, depth) in new[] { ("Street", 0f), ("Hidden", 5f), ("Off", 3f), ("Chase", 2f) })
            {
                var c = s.Create(name).AddComponent<Camera>();
                c.Depth = depth;
                cams[name] = c;
            }
            cams["Hidden"].Object.SetActive(false);
            cams["Off"].Enabled = false;
        });
        Assert.Same(cams["Chase"], Camera.Current(w));

        cams["Hidden"].Object.SetActive(true);
        Assert.Same(cams["Hidden"], Camera.Current(w));

        // Hidden was switched on before this camera was made, so at equal depth the newer one
        // wins.
        var cutScene = w.CreateObject("CutScene").AddComponent<Camera>();
        cutScene.Depth = 5;                          // a tie goes to the one enabled last
        Assert.Same(cutScene, Camera.Current(w));

        // Both cameras at depth 5 go, and the frame is ended before looking again. Off still has
        // depth 3 but stays disabled, so the choice falls back to Chase.
        w.Destroy(cutScene.Object);
        w.Destroy(cams["Hidden"].Object);
        w.EndFrame();
        Assert.Same(cams["Chase"], Camera.Current(w));
    }

    [Fact]
    public void RenderLists_FollowWhatIsShown()
    {
        MeshRenderer house = null!;
        Light sun = null!;
        var w = Build(s =>
        {
            house = Renderer(s, "House", Mesh.Box(1, 1, 1), Vector3.Zero, true, Brick);
            sun = s.Create("Sun").AddComponent<Light>();
            sun.Kind = LightKind.Directional;
            s.Create("Rain").AddComponent<ParticleEmitter>();
        });
        // Set by hand so that the end of the test can show the reference being cleared once its
        // light is destroyed.
        w.Render.Sun = sun;
        Assert.Equal((1, 1, 1), (w.Render.Renderers.Count, w.Render.Lights.Count, w.Render.Emitters.Count));

        // Two ways out of the lists: the house is only deactivated, while the sun is destroyed,
        // which is checked after the frame has ended.
        house.Object.SetActive(false);
        w.Destroy(sun.Object);
        w.EndFrame();
        Assert.Equal((0, 0), (w.Render.Renderers.Count, w.Render.Lights.Count));
        Assert.Null(w.Render.Sun);
    }
}
