using System.Diagnostics;
using System.Numerics;
using Fareway.Engine;

/// <summary>
/// The cost of merging a city's static geometry at load: <see cref="StaticBatcher.Build"/> on 40,000
/// box renderers spread over a kilometre, <see cref="Mesh.Combine"/> of the same boxes into one mesh
/// per block and material (what the city's scenery does while it is built), and the batch build of the
/// real GamePlay scene's renderers. Medians of several runs after one warm-up.
/// </summary>
static class BatchBench
{
    const int Boxes = 40_000, Materials = 10, Runs = 9;

    /// <param name="perMaterial">Also list the GamePlay batches per material (count and vertices), biggest first.</param>
    public static void Run(bool perMaterial = false)
    {
        var box = Mesh.Box(1, 1, 1);
        var palette = Enumerable.Range(0, Materials).Select(i => new Material($"m{i}", Color.FromFloats(0.1f * i, 0.5f, 0.9f - 0.08f * i))).ToArray();
        var world = new World();
        var placements = Placements();
        world.Scenes.Register("BoxCity", scene =>
        {
            for (int i = 0; i < Boxes; i++)
            {
                var o = scene.Create($"b{i}");
                var (at, size, _) = placements[i];
                o.Transform.LocalPosition = at;
                o.Transform.LocalScale = size;
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = palette[i % Materials];
                r.IsStatic = true;
            }
        });
        world.Scenes.Load("BoxCity");
        world.ApplyPending();
        var renderers = world.Render.Renderers.ToArray();

        List<StaticBatch> batches = null!;
        var (median, min) = Time(() => batches = StaticBatcher.Build(renderers));
        Console.WriteLine($"batch build, {Boxes} box renderers over 1 km, {Materials} materials:");
        Console.WriteLine($"  StaticBatcher.Build median {median:F1} ms (min {min:F1} ms): {batches.Count} batches, {batches.Sum(b => b.Mesh.VertexCount)} vertices");

        // The same boxes as the scenery builds them: one combined mesh per 90 m block and material.
        var blocks = placements
            .GroupBy(p => (Block(p.At.X), Block(p.At.Z), p.Material))
            .Select(g => g.Select(p => new PlacedMesh(box, Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.At))).ToArray())
            .ToArray();
        Mesh[] combined = null!;
        (median, min) = Time(() => combined = blocks.Select(b => Mesh.Combine(b, "block")).ToArray());
        Console.WriteLine($"  Mesh.Combine into {blocks.Length} block meshes: median {median:F1} ms (min {min:F1} ms), {combined.Sum(m => m.VertexCount)} vertices");

        var (gpBatches, gpMedian, gpMin, gpRenderers) = GamePlay();
        Console.WriteLine($"batch build of the real GamePlay (level 0), {gpRenderers} static renderers:");
        Console.WriteLine($"  StaticBatcher.Build median {gpMedian:F1} ms (min {gpMin:F1} ms): {gpBatches.Count} batches, {gpBatches.Sum(b => b.Mesh.VertexCount)} vertices");
        if (perMaterial) BatchStats.Print(gpBatches);
    }

    static int Block(float v) => (int)MathF.Floor(v / 90f);

    /// <summary>Boxes of 2-40 m height on a jittered 5 m grid, 1 km square, seeded.</summary>
    static (Vector3 At, Vector3 Size, int Material)[] Placements()
    {
        var rng = new Random(11);
        int side = (int)MathF.Ceiling(MathF.Sqrt(Boxes));
        float step = 1000f / side;
        var list = new (Vector3, Vector3, int)[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            float h = 2 + (float)rng.NextDouble() * 38;
            float x = -500 + (i % side + 0.5f) * step + (float)(rng.NextDouble() - 0.5) * step * 0.3f;
            float z = -500 + (i / side + 0.5f) * step + (float)(rng.NextDouble() - 0.5) * step * 0.3f;
            list[i] = (new Vector3(x, h / 2, z), new Vector3(step * 0.6f, h, step * 0.6f), i % Materials);
        }
        return list;
    }

    static (List<StaticBatch> Batches, double Median, double Min, int Renderers) GamePlay()
    {
        var dir = Directory.CreateTempSubdirectory("fareway-bench-");
        try
        {
            var world = Fareway.GameHost.CreateWorld(Fareway.Engine.Storage.DataPaths.Resolve(dir.FullName, _ => null), new Fareway.Engine.Devices.RecordingDevices());
            if (Fareway.Game.Scenes.GamePlayScene.PlayDirect(world, 0) is { } problem) throw new InvalidOperationException(problem);
            world.ApplyPending();
            world.Step(1 / 60.0);
            var renderers = world.Render.Renderers.ToArray();
            List<StaticBatch> batches = null!;
            var (median, min) = Time(() => batches = StaticBatcher.Build(renderers));
            return (batches, median, min, renderers.Count(r => r.IsStatic));
        }
        finally { dir.Delete(recursive: true); }
    }

    static (double Median, double Min) Time(Action run)
    {
        run(); // JIT and first-touch
        var samples = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            GC.Collect();
            var sw = Stopwatch.StartNew();
            run();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        return (samples[Runs / 2], samples[0]);
    }
}
/// <summary>Where a city's vertices are: the materials with the most first.</summary>
static class BatchStats
{
    public static void Print(List<StaticBatch> batches)
    {
        foreach (var g in batches.GroupBy(b => b.Material).OrderByDescending(g => g.Sum(b => b.Mesh.VertexCount)))
            Console.WriteLine($"    {g.Key.Name,-20} {g.Count(),4} batches {g.Sum(b => b.Mesh.VertexCount),8} vertices, transparent {g.Key.Transparent}");
    }
}
