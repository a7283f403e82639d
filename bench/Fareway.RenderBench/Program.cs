// Frame time of the desktop renderer on a synthetic city block, against a bare Raylib loop drawing
// the same merged meshes with the same shader in the same run, plus start-up to the first frame.
//
//   dotnet run -c Release --project bench/Fareway.RenderBench [-- --frames N] [--msaa on|off] [--game | --city [--cells A,B,..] [--shots DIR]
//       [--views street,air] [--weathers day,night,rain] [--quick] [--probe] [--pairs DIR] | --stunt [--shots DIR]]
//   (--game: the real menu and a taxi level instead of the synthetic block; --city: the real city's
//   load, memory and frames from a street and an air camera against a bare loop, see CityBench.cs; for quick
//   rounds --views and --weathers pick some of them, --quick leaves out the reloads, --probe times only the
//   static batches against the bare loop's variants, --pairs saves our frame and the bare loop's from each view measured;
//   --stunt: the stunt scene's load, a course driven, and two views against a bare loop, see StuntBench.cs)
//
// Needs a display (under CI: xvfb-run -a -s "-screen 0 1280x720x24").
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fareway.BenchKit;
using Fareway.Desktop;
using Fareway.Desktop.Rendering;
using Fareway.Engine;
using Raylib_cs;
using Color = Fareway.Engine.Color;
using Material = Fareway.Engine.Material;
using Mesh = Fareway.Engine.Mesh;

var sinceStart = Stopwatch.StartNew();
var processStart = Process.GetCurrentProcess().StartTime;

int frames = 300;
var msaa = MsaaMode.Off;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--msaa") msaa = Enum.Parse<MsaaMode>(args[++i], ignoreCase: true);
}

if (args.Contains("--game")) return RunGame(sinceStart, frames);
if (args.Contains("--stunt"))
{
    int shotsAt = Array.IndexOf(args, "--shots");
    return StuntBench.Run(frames, shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null);
}
if (args.Contains("--city"))
{
    string? Option(string name) => Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    return CityBench.Run(new CityBench.Options(frames, Option("--cells") is { } cells ? CityBench.ParseCells(cells) : Array.Empty<float>(),
        Option("--shots"), Option("--views")?.Split(','), Option("--weathers")?.Split(','), args.Contains("--quick"), args.Contains("--probe"), Option("--pairs")));
}

var world = new World();
world.Scenes.AddToBuildList("CityBlock", City.Build);
var window = DesktopWindow.Open(world, new DesktopOptions { VSync = false, Msaa = msaa }, out var problem);
if (window is null)
{
    Console.Error.WriteLine(DisplayProbe.Message(problem!));
    return DisplayProbe.NoDisplayExitCode;
}

double openedMs = sinceStart.Elapsed.TotalMilliseconds;
world.Scenes.Load(0);
world.ApplyPending();
double loadedMs = sinceStart.Elapsed.TotalMilliseconds;
world.Step(1 / 60.0);
window.Present();
double firstFrameMs = sinceStart.Elapsed.TotalMilliseconds;
double fromProcessMs = (DateTime.Now - processStart).TotalMilliseconds;

using (window)
{
    Console.WriteLine($"renderer: {window.GlRenderer}, MSAA {(window.Msaa ? "on" : "off")}, 1280x720");
    Console.WriteLine($"opening: {window.Startup}");
    Console.WriteLine($"scene: {world.Render.Renderers.Count} renderers, {window.Scene.BatchCount} static batches, {window.Scene.DrawCalls} draw calls a frame");

    using var bare = new BareLoop(world);
    bare.Capture(world, window);
    var ours = new List<double>();
    var baseline = new List<double>();
    // Interleaved blocks, so a machine that speeds up or slows down during the run affects both alike.
    const int Block = 50;
    for (int done = 0; done < frames; done += Block)
    {
        ours.AddRange(Time(Block, () => { world.Step(1 / 60.0); window.Present(); }));
        baseline.AddRange(Time(Block, bare.Frame));
    }

    double oursMedian = Median(ours), bareMedian = Median(baseline);
    Console.WriteLine(FormattableString.Invariant($"our frame:        median {oursMedian:0.00} ms (p90 {Percentile(ours, 0.9):0.00} ms) over {ours.Count} frames   goal <= 12 ms"));
    Console.WriteLine(FormattableString.Invariant($"bare Raylib loop: median {bareMedian:0.00} ms (p90 {Percentile(baseline, 0.9):0.00} ms) over {baseline.Count} frames"));
    Console.WriteLine(FormattableString.Invariant($"ratio ours / bare: {oursMedian / bareMedian:0.00}   goal <= 1.2"));
    Figure.AtMost("block.frame_ms", oursMedian, 12);
    Figure.RatioAtMost("block.frame_vs_bare", oursMedian, bareMedian, 1.2);
    Console.WriteLine(FormattableString.Invariant($"start-up to first drawn frame: {firstFrameMs:0} ms from Main, {fromProcessMs:0} ms from process start   goal < 400 ms warm"));
    Console.WriteLine(FormattableString.Invariant($"  window open at {openedMs:0} ms, 2,000-box scene built at {loadedMs:0} ms, first frame (batching, upload) {firstFrameMs - loadedMs:0} ms"));
}
return 0;

// The real game in the window: start-up to the menu's first frame, then a taxi level's load and its
// frames once the driving camera is on (the opening and boarding run first, as for a player).
static int RunGame(Stopwatch sinceStart, int frames)
{
    var dir = Directory.CreateTempSubdirectory("fareway-renderbench-");
    try
    {
        var world = Fareway.GameHost.CreateWorld(Fareway.Engine.Storage.DataPaths.Resolve(dir.FullName, _ => null), new Fareway.Engine.Devices.RecordingDevices());
        using var window = DesktopWindow.Open(world, new DesktopOptions { VSync = false }, out var problem);
        if (window is null)
        {
            Console.Error.WriteLine(DisplayProbe.Message(problem!));
            return DisplayProbe.NoDisplayExitCode;
        }
        world.Scenes.Load("Menu");
        world.ApplyPending();
        world.Step(1 / 60.0);
        window.Present();
        double fromMain = sinceStart.Elapsed.TotalMilliseconds;
        // From the process's own start, as a player waits: the runtime's start-up is part of it.
        double fromProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // This benchmark's own process, not the game's: the figure is the game's executable, Fareway.Bench --startup.
        Console.WriteLine(FormattableString.Invariant($"this process to the menu's first frame: {fromProcess:0} ms from process start ({fromMain:0} ms from Main)"));
        var menu = Time(frames, () => { world.Step(1 / 60.0); window.Present(); });
        Console.WriteLine(FormattableString.Invariant($"menu (garage) frame: median {Median(menu):0.00} ms (p90 {Percentile(menu, 0.9):0.00} ms)"));

        world.Store.SetInt("Level_No", 1);
        world.Store.SetInt("Vehicle_No", 1);
        var load = Stopwatch.StartNew();
        world.Scenes.Load("GamePlay");
        world.ApplyPending();
        double built = load.Elapsed.TotalMilliseconds;
        world.Step(1 / 60.0);
        double stepped = load.Elapsed.TotalMilliseconds;
        window.Present();
        Console.WriteLine(FormattableString.Invariant($"GamePlay load in the window: built {built:0} ms, first frame at {load.Elapsed.TotalMilliseconds:0} ms   goal < 300 ms"));
        Console.WriteLine(FormattableString.Invariant(
            $"  first frame: step {stepped - built:0} ms, drawing {load.Elapsed.TotalMilliseconds - stepped:0} ms (static merge {window.Scene.LastBatchBuildMs:0} ms, mesh upload {window.Scene.Meshes.FrameUploadMs:0} ms)"));
        for (int i = 0; i < 480; i++) { world.Step(1 / 60.0); window.Present(); } // opening, driver boards
        var play = Time(frames, () => { world.Step(1 / 60.0); window.Present(); });
        Console.WriteLine(FormattableString.Invariant($"GamePlay frame (street view, HUD, traffic): median {Median(play):0.00} ms (p90 {Percentile(play, 0.9):0.00} ms), {window.Scene.BatchCount} static batches, {window.Scene.DrawCalls} draw calls   goal <= 12 ms"));
        Figure.AtMost("window.gameplay_frame_ms", Median(play), 12);
        Console.WriteLine(FormattableString.Invariant($"process memory: {Environment.WorkingSet / 1e6:0} MB working set   goal < 250 MB"));
        return 0;
    }
    finally { dir.Delete(recursive: true); }
}

static List<double> Time(int n, Action frame)
{
    var list = new List<double>(n);
    frame(); // settle after switching loops
    var sw = new Stopwatch();
    for (int i = 0; i < n; i++)
    {
        sw.Restart();
        frame();
        list.Add(sw.Elapsed.TotalMilliseconds);
    }
    return list;
}

static double Median(List<double> v) => Percentile(v, 0.5);

static double Percentile(List<double> v, double p)
{
    var s = v.Order().ToList();
    return s[Math.Clamp((int)Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
}

/// <summary>2,000 boxes of 8 materials on a grid, as a district of the city: static, lit, fogged.</summary>
static class City
{
    public static void Build(Scene scene)
    {
        var render = scene.World.Render;
        render.ResetLook();
        render.Fog = new FogSettings { Enabled = true, Start = 60, End = 400 };
        var sun = scene.Create("Sun");
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, -0.35f));
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        render.Sun = light;

        var cam = scene.Create("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 40, 120);
        cam.Transform.LookAt(new Vector3(0, 0, -40));
        cam.AddComponent<Camera>();

        var palette = Enumerable.Range(0, 8)
            .Select(i => new Material($"m{i}", Color.FromFloats(0.3f + 0.08f * i, 0.5f, 0.9f - 0.08f * i))).ToArray();
        var box = Mesh.Box(1, 1, 1);
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var o = scene.Create($"b{i}");
            float h = 2 + (float)rng.NextDouble() * 18;
            o.Transform.LocalPosition = new Vector3((i % 50 - 25) * 5f, h / 2, -(i / 50) * 5f);
            o.Transform.LocalScale = new Vector3(3.5f, h, 3.5f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = palette[i % palette.Length];
            r.IsStatic = true;
        }
    }
}

/// <summary>
/// The least a Raylib program can do to draw the same picture: the same sky, the same merged meshes,
/// uploaded once, drawn with the same lit fogged shaders (per vertex for the batches of small
/// triangles, per pixel for the rest, details last and thinned out) from the same camera, and what
/// moves, the lights, the particles and the HUD as ours last drew them (see BareScene.cs); no engine.
/// With <see cref="Cull"/> it skips the meshes out of sight by the same tests as ours.
/// </summary>
sealed unsafe partial class BareLoop : IDisposable
{
    readonly record struct Part(int Index, Raylib_cs.Mesh Mesh, Raylib_cs.Color Color, Vector3 Emissive, Bounds Bounds, bool Small, bool Detail, bool Transparent, float Reach, Texture2D? Texture, Vector4 Tile);

    readonly List<Part> _meshes = new();
    readonly List<Material> _materials = new();
    readonly int[] _byDetail;
    readonly List<(SceneRenderer.DrawKey Key, int Index)> _solid = new();
    readonly List<(float Distance, int Index)> _seeThrough = new();
    readonly Dictionary<TextureAtlas, Texture2D> _textures = new();
    readonly LitShader _shader = new();
    readonly LitShader _vertexLit = new(perVertex: true);
    SkyMaterial _sky = new();
    Vector2 _fogRange;
    float _reachInFog;
    Vector3 _sun, _sunColor, _ambient, _fogColor, _wetSky;
    float _fogAmount, _wetness;
    Camera3D _camera;
    Vector3 _eye, _forward;
    float _fov = 60;
    Sight _sight;
    float _far = 1000;

    public BareLoop(World world) : this(StaticBatcher.Build(world.Render.Renderers), world)
    {
        var cam = world.Render.CurrentCamera!.Transform;
        Aim(cam.Position, cam.Position + cam.Forward, 60, 1000);
    }

    public BareLoop(IEnumerable<StaticBatch> batches, World world)
    {
        foreach (var batch in batches)
        {
            var packed = MeshPacking.Pack(batch.Mesh, 0);
            var m = new Raylib_cs.Mesh { VertexCount = packed.VertexCount, TriangleCount = packed.TriangleCount };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            packed.Positions.CopyTo(m.VerticesAs<float>());
            packed.Normals.CopyTo(m.NormalsAs<float>());
            packed.Uvs.CopyTo(m.TexCoordsAs<float>());
            packed.Indices!.CopyTo(m.IndicesAs<ushort>());
            Raylib.UploadMesh(ref m, false);
            var c = batch.Material.Color;
            // The same painted textures as ours, uploaded as ours uploads them.
            Texture2D? texture = null;
            if (world.Render.TextureFor(batch.Material) is { } atlas)
            {
                if (!_textures.TryGetValue(atlas, out var t)) _textures[atlas] = t = TextureCache.Upload(atlas);
                texture = t;
            }
            _materials.Add(batch.Material);
            _meshes.Add(new Part(_meshes.Count, m, new Raylib_cs.Color(c.R, c.G, c.B, c.A), Glow(batch.Material), batch.Mesh.Bounds, batch.SmallTriangles,
                batch.Material.Detail && !batch.Material.Transparent, batch.Material.Transparent, batch.Material.DrawDistance, texture, batch.Material.TextureTile));
        }
        // The order this loop once drew in: an unstable sort putting the details last, which shuffled the rest.
        var shuffled = _meshes.ToList();
        shuffled.Sort((a, b) => a.Detail.CompareTo(b.Detail));
        _byDetail = shuffled.Select(p => p.Index).ToArray();
        Look(world);
    }

    /// <summary>Takes the world's sky, sun, ambient light and fog as they are now (a weather was applied); aim again after.</summary>
    public void Look(World world)
    {
        var render = world.Render;
        // The weathers change the materials too: the windows light up at night.
        for (int i = 0; i < _meshes.Count; i++)
        {
            var c = _materials[i].Color;
            _meshes[i] = _meshes[i] with { Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A), Emissive = Glow(_materials[i]) };
        }
        _sky = render.Sky;
        var fog = render.Fog;
        _fogRange = new Vector2(fog.Start, fog.End);
        _fogColor = new Vector3(fog.Color.R, fog.Color.G, fog.Color.B) / 255f;
        _fogAmount = fog.Enabled ? 1f : 0f;
        _reachInFog = Sight.ReachOf(float.PositiveInfinity, fog);
        var sun = render.Sun;
        _sun = sun is not null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY;
        _sunColor = sun is { IsActiveAndEnabled: true } ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) / 255f * sun.Intensity : Vector3.Zero;
        _ambient = new Vector3(render.AmbientColor.R, render.AmbientColor.G, render.AmbientColor.B) / 255f * render.AmbientIntensity;
        _wetness = render.Wetness;
        _wetSky = new Vector3(render.Sky.Horizon.R, render.Sky.Horizon.G, render.Sky.Horizon.B) / 255f;
    }

    public enum DrawOrder { AsOurs, AsMerged, ByDetail }

    /// <summary>
    /// <see cref="DrawOrder.AsOurs"/>: the solid batches by our renderer's rule (<see cref="SceneRenderer.DrawKey"/>),
    /// then the details in the order merged, then the see-through ones far to near without writing depth, as ours
    /// draws them; <see cref="DrawOrder.AsMerged"/>: the same with the solid ones as merged;
    /// <see cref="DrawOrder.ByDetail"/>: every batch in the order this loop once drew in (see-through ones among the rest).
    /// </summary>
    public DrawOrder Order { get; set; }

    /// <summary>Skip the meshes out of sight (frustum, fog, details beyond their reach) as our renderer does.</summary>
    public bool Cull { get; set; }
    public int DrawnAll { get; private set; }
    public int DrawnInSight { get; private set; }

    public void Aim(Vector3 eye, Vector3 target, float fov, float far)
    {
        _camera = new Camera3D(eye, target, Vector3.UnitY, fov, CameraProjection.Perspective);
        _far = far;
        _eye = eye;
        _fov = fov;
        _forward = Vector3.Normalize(target - eye);
        var up = Vector3.Normalize(Vector3.Cross(Vector3.Cross(_forward, Vector3.UnitY), _forward));
        _sight = new Sight(Frustum.ForCamera(eye, _forward, up, fov, 1280f / 720f, 0.1f, far), eye, MathF.Min(far, _reachInFog));
        foreach (var shader in new[] { _shader, _vertexLit })
        {
            shader.SetFrame(_sun, _sunColor, _ambient, eye, _fogColor, _fogRange, _fogAmount);
            shader.SetWet(_wetness, _wetSky);
        }
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        DrawFrame();
        Raylib.EndDrawing();
    }

    void DrawFrame()
    {
        Raylib.ClearBackground(new Raylib_cs.Color(180, 210, 235, 255));
        SceneRenderer.DrawSky(_sky, _forward, _fov, 1280, 720);
        Rlgl.SetClipPlanes(0.1, _far);
        Raylib.BeginMode3D(_camera);
        int drawn = 0;
        if (Order == DrawOrder.ByDetail)
            foreach (int i in _byDetail) Draw(_meshes[i], ref drawn);
        else
        {
            _solid.Clear();
            _seeThrough.Clear();
            foreach (var part in _meshes)
            {
                if (part.Detail || (Cull && !_sight.Sees(part.Bounds))) continue;
                if (part.Transparent) _seeThrough.Add((Vector3.DistanceSquared(part.Bounds.Center, _eye), part.Index));
                else _solid.Add((SceneRenderer.DrawKey.For(!part.Small, part.Bounds, _eye, part.Index), part.Index));
            }
            if (Order == DrawOrder.AsOurs) _solid.Sort(static (a, b) => a.Key.CompareTo(b.Key));
            foreach (var (_, i) in _solid) Draw(_meshes[i], ref drawn, inSight: true);
            DrawMoving(ref drawn);
            foreach (var part in _meshes)
                if (part.Detail) Draw(part, ref drawn);
            DrawQuads(ref drawn);
            QueueSeeThrough(_seeThrough);
            _seeThrough.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (_, i) in _seeThrough)
                if (i >= 0) Draw(_meshes[i], ref drawn, inSight: true);
                else DrawSeeThrough(~i, ref drawn);
            Rlgl.EnableDepthMask();
        }
        _vertexLit.SetFade(LitShader.NoFade);
        Raylib.EndMode3D();
        DrawUi();
        if (Cull) DrawnInSight = drawn; else DrawnAll = drawn;
    }

    void Draw(in Part part, ref int drawn, bool inSight = false)
    {
        if (Cull && !inSight && (!_sight.Sees(part.Bounds) || (part.Detail && part.Bounds.DistanceSquaredTo(_eye) > part.Reach * part.Reach))) return;
        var shader = !part.Transparent && (part.Small || part.Detail) ? _vertexLit : _shader;
        shader.SetFade(part.Detail ? SceneRenderer.DetailFade(part.Reach) : LitShader.NoFade);
        if (part.Texture is { } texture)
        {
            shader = shader.Textured;
            shader.SetTexture(texture, part.Tile);
        }
        shader.SetSurface(part.Color, part.Emissive);
        Raylib.DrawMesh(part.Mesh, shader.Material, Matrix4x4.Identity);
        drawn++;
    }

    public void Dispose()
    {
        foreach (var part in _meshes) Raylib.UnloadMesh(part.Mesh);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        DisposeScene();
        _shader.Dispose();
        _vertexLit.Dispose();
    }
}
