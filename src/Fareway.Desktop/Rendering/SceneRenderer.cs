using System.Diagnostics;
using System.Numerics;
using Fareway.Engine;
using Raylib_cs;
using EngineColor = Fareway.Engine.Color;
using EngineMaterial = Fareway.Engine.Material;
using Mesh = Fareway.Engine.Mesh;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// Draws the world as the drawing camera sees it: the sky as a gradient behind everything, the static
/// batches (a city in a handful of draws), the moving renderers of small triangles merged into a
/// mesh or two a frame (<see cref="MovingBatch"/>), any other shown renderer one submesh at a time, the small
/// details near the camera (thinned out as they near their draw distance, left out beyond),
/// glass and other see-through surfaces last, then the rain. Batches of small triangles are lit per
/// vertex, the rest (the road's long slabs) per pixel.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// The share of a detail's <see cref="EngineMaterial.DrawDistance"/> at which it begins to thin
    /// out; it is gone at the whole distance.
    /// </summary>
    public const float DetailFadeFrom = 0.75f;

    /// <summary>Thin out between these distances from the camera, metres, for a detail drawn up to <paramref name="drawDistance"/>.</summary>
    public static Vector2 DetailFade(float drawDistance) => new(drawDistance * DetailFadeFrom, drawDistance);

    readonly LitShader _shader;
    readonly LitShader _vertexLit;
    readonly MeshCache _meshes = new();
    readonly TextureCache _textures = new();
    RenderSettings? _render;
    readonly ParticleRenderer _particles = new();
    readonly LightPoolRenderer _pools = new();
    readonly HashSet<MeshRenderer> _merged = new(ReferenceEqualityComparer.Instance);
    // The shown renderers outside the static batches, redone only when a renderer is shown or hidden or the
    // batches change: a city has thousands of merged renderers, and asking each of them every frame whether
    // it is merged cost more than drawing the few dozen that move.
    readonly List<MeshRenderer> _movers = new();
    int _moversVersion = -1;
    bool _moversStale = true;
    readonly List<(float Distance, Mesh Mesh, int Sub, Matrix4x4 Transform, EngineMaterial Material)> _transparent = new();
    readonly List<MovingBatch> _moving = new();
    readonly Dictionary<Mesh, PartVertices?[]> _parts = new(ReferenceEqualityComparer.Instance);

    /// <summary>Glows of moving parts given a merged batch each; parts of any further glow are drawn one by one.</summary>
    const int MaxMovingBatches = 12;
    List<StaticBatch> _batches = new();
    Scene? _batchedScene;
    int _batchVersion = -1;
    float _cellSize = StaticBatcher.DefaultCellSize;

    public SceneRenderer()
    {
        _shader = new LitShader();
        _vertexLit = new LitShader(perVertex: true);
    }

    /// <summary>Light and fog per vertex for the batches of small triangles (off: per pixel for all, to compare the pictures).</summary>
    public bool VertexLighting { get; set; } = true;

    /// <summary>Show the game's painted textures (off: flat colours, to compare what they cost).</summary>
    public bool Texturing { get; set; } = true;

    /// <summary>
    /// Merge the moving parts of small triangles (cars, wheels, lit lenses) into one mesh a frame
    /// (off: one draw a part, to compare the pictures). Needs <see cref="VertexLighting"/>.
    /// </summary>
    public bool MergeMoving { get; set; } = true;

    /// <summary>Leave small details out far from the camera (off: draw them at every distance, to compare).</summary>
    public bool DetailDistance { get; set; } = true;

    /// <summary>Draw the lamps' pools, the beams and the glows (off: leave them out, to measure what they cost).</summary>
    public bool LightPoolsOn { get; set; } = true;

    /// <summary>Draw the renderers outside the static batches: cars, traffic, pick-ups (off: leave them out, to measure what they cost).</summary>
    public bool MovingOn { get; set; } = true;

    /// <summary>Draw the particles: rain, spray, smoke (off: leave them out, to measure what they cost).</summary>
    public bool ParticlesOn { get; set; } = true;

    /// <summary>Draw the see-through surfaces (off: leave them out, to measure what they cost).</summary>
    public bool TransparentOn { get; set; } = true;

    /// <summary>Draw calls in the last frame (batches and single renderers; not the sky or rain).</summary>
    public int DrawCalls { get; private set; }
    public int BatchCount => _batches.Count;
    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Static batches in sight in the last frame (the others were skipped).</summary>
    public int DrawnBatches { get; private set; }

    /// <summary>Vertices sent to the GPU in the last frame; the software renderer pays for each one.</summary>
    public int DrawnVertices { get; private set; }

    /// <summary>
    /// Side of the ground cells static geometry is merged in, metres (see <see cref="StaticBatcher"/>);
    /// setting it merges the scene again on the next frame.
    /// </summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (value == _cellSize) return;
            _cellSize = value;
            _batchedScene = null;
        }
    }

    /// <summary>Skip what the camera cannot show (on unless a check compares the picture without it).</summary>
    public bool Culling { get; set; } = true;

    /// <summary>How long the last full merge of a scene's static geometry took, ms.</summary>
    public double LastBatchBuildMs { get; private set; }
    public MeshCache Meshes => _meshes;
    public ParticleRenderer Particles => _particles;
    public LightPoolRenderer LightPools => _pools;

    /// <summary>Draws the world into the current target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        DrawnVertices = 0;
        _meshes.BeginFrame();
        var render = world.Render;
        _render = render;
        var camera = render.CurrentCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 26, 255));
            return;
        }
        Raylib.ClearBackground(Rl(camera.ClearColor));

        var t = camera.Transform;
        var position = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        float aspect = height > 0 ? width / (float)height : 16f / 9f;
        DrawSky(render.Sky, forward, camera.FieldOfView, width, height);

        EnsureBatches(world);
        _particles.Update(render.Emitters, world.Time.FrameDeltaTime, position);

        var rlCamera = new Camera3D(position, position + forward, up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(rlCamera);
        SetLighting(render, position);
        WhiteVertexColour(_vertexLit.Shader);
        var sight = Culling
            ? new Sight(Frustum.ForCamera(position, forward, up, camera.FieldOfView, aspect, camera.Near, camera.Far), position, Sight.ReachOf(camera.Far, render.Fog))
            : Sight.Everything;

        DrawnBatches = 0;
        bool details = false;
        _inSight.Clear();
        for (int i = 0; i < _batches.Count; i++)
        {
            var batch = _batches[i];
            if (batch.Material.Detail && DetailDistance && !batch.Material.Transparent) { details = true; continue; }
            if (!sight.Sees(batch.Mesh.Bounds)) continue;
            DrawnBatches++;
            if (batch.Material.Transparent) QueueTransparent(batch.Mesh, 0, Matrix4x4.Identity, batch.Material, position);
            else _inSight.Add((DrawKey.For(!(VertexLighting && batch.SmallTriangles), batch.Mesh.Bounds, position, i), i));
        }
        if (DepthOrder) _inSight.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        foreach (var (_, i) in _inSight) DrawPart(_batches[i].Mesh, 0, Matrix4x4.Identity, _batches[i].Material, ShaderFor(_batches[i]));

        var renderers = Movers(render);
        bool merge = MergeMoving && VertexLighting;
        int shown = MovingOn ? renderers.Count : 0;
        for (int i = 0; i < shown; i++)
        {
            var r = renderers[i];
            if (!r.Visible) continue;
            var mesh = r.Mesh!;
            // Most of what moves is out of sight: tell that from the transform, before working out where the
            // physics draws it, which walks up to the body it rides on.
            if (!sight.Sees(Grown(mesh.Bounds.Transformed(r.Transform.LocalToWorld), PoseLag))) continue;
            // Bodies and what rides on them are drawn where the physics is between its fixed steps.
            var world4 = world.Physics.DrawMatrix(r.Transform);
            var placed = mesh.Bounds.Transformed(world4);
            if (!sight.Sees(placed)) continue;
            // No edge of a mesh is longer than its box's diagonal: a car is small triangles throughout.
            bool small = VertexLighting && placed.Size.LengthSquared() <= StaticBatcher.SmallEdge * StaticBatcher.SmallEdge;
            var shader = small ? _vertexLit : _shader;
            float distanceSquared = placed.DistanceSquaredTo(position);
            bool normalsReady = false;
            Matrix4x4 normals = default;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (r.MaterialFor(s) is not { } m) continue;
                if (m.Transparent) { QueueTransparent(mesh, s, world4, m, position); continue; }
                bool detail = m.Detail && DetailDistance;
                // A moving detail (a wheel, a signal's lit lens) thins out over what is already drawn behind it.
                if (detail && distanceSquared > m.DrawDistance * m.DrawDistance) continue;
                var fade = detail ? DetailFade(m.DrawDistance) : LitShader.NoFade;
                if (merge && small && m.Texture is null && PartOf(mesh, s) is { } part)
                {
                    if (!normalsReady)
                    {
                        // As the GPU would: normals by the transposed inverse, so a stretched box keeps them square to its faces.
                        normals = Matrix4x4.Invert(world4, out var inverse) ? Matrix4x4.Transpose(inverse) : world4;
                        normalsReady = true;
                    }
                    bool thinning = fade != LitShader.NoFade && distanceSquared > fade.X * fade.X;
                    if (MovingFor(m, thinning) is { } batch && batch.Add(mesh, part, world4, normals, Rgba(m.Color), position, fade)) continue;
                }
                if (detail)
                {
                    _vertexLit.SetFade(fade);
                    DrawPart(mesh, s, world4, m, _vertexLit);
                    _vertexLit.SetFade(LitShader.NoFade);
                }
                else DrawPart(mesh, s, world4, m, shader);
            }
        }
        // The parts thinning out last, so they blend over every solid one behind them.
        for (int pass = 0; pass < 2; pass++)
            foreach (var batch in _moving)
            {
                if (batch.Thinning != (pass == 1) || !batch.Draw(_vertexLit)) continue;
                DrawCalls++;
                DrawnVertices += batch.VertexCount;
                batch.Clear();
            }

        // Last of the solid surfaces, so a detail thinning out blends over the wall or road behind it.
        if (details)
        {
            for (int i = 0; i < _batches.Count; i++)
            {
                var batch = _batches[i];
                if (!batch.Material.Detail || batch.Material.Transparent) continue;
                float reach = batch.Material.DrawDistance;
                if (batch.Mesh.Bounds.DistanceSquaredTo(position) > reach * reach || !sight.Sees(batch.Mesh.Bounds)) continue;
                DrawnBatches++;
                _vertexLit.SetFade(DetailFade(reach));
                DrawPart(batch.Mesh, 0, Matrix4x4.Identity, batch.Material, _vertexLit);
            }
            _vertexLit.SetFade(LitShader.NoFade);
        }

        // Lamp pools, headlight beams and glows: one draw, added onto the solid world.
        if (LightPoolsOn && _pools.Draw(render.Lights, world.Physics, position, t.Right, up, sight, render.Fog, LightPoolRenderer.StreakStrength(render))) DrawCalls++;

        if (ParticlesOn) _particles.Draw(render.Emitters, position);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            if (TransparentOn)
                foreach (var (_, mesh, sub, transform, material) in _transparent) DrawPart(mesh, sub, transform, material, _shader);
            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }

        Raylib.EndMode3D();
    }

    /// <summary>
    /// How far, metres, a body's drawn pose (blended between its last two fixed steps) can be from its
    /// transform (at the last): a fixed step's travel at a car's top speed, with room to spare.
    /// </summary>
    const float PoseLag = 4f;

    static Bounds Grown(Bounds b, float by) => new(b.Min - new Vector3(by), b.Max + new Vector3(by));

    /// <summary>The shown renderers that no static batch holds, in the order of the world's list of them.</summary>
    List<MeshRenderer> Movers(RenderSettings render)
    {
        if (!_moversStale && render.RenderersVersion == _moversVersion) return _movers;
        _movers.Clear();
        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (!_merged.Contains(renderers[i])) _movers.Add(renderers[i]);
        _moversVersion = render.RenderersVersion;
        _moversStale = false;
        return _movers;
    }

    /// <summary>The frame's batch for moving parts of this glow, solid or thinning out; null when there are already too many glows (the part is drawn on its own).</summary>
    MovingBatch? MovingFor(EngineMaterial m, bool thinning)
    {
        var e = m.EmissiveColor;
        float k = m.EmissiveStrength / 255f;
        var glow = new Vector3(e.R * k, e.G * k, e.B * k);
        foreach (var b in _moving)
            if (b.Emissive == glow && b.Thinning == thinning) return b;
        if (_moving.Count >= MaxMovingBatches) return null;
        var fresh = new MovingBatch(glow, thinning);
        _moving.Add(fresh);
        return fresh;
    }

    /// <summary>A submesh's vertices for merging, worked out the first time it moves in sight; null when it cannot be merged.</summary>
    PartVertices? PartOf(Mesh mesh, int sub)
    {
        if (!_parts.TryGetValue(mesh, out var parts))
        {
            parts = new PartVertices?[mesh.SubMeshCount];
            for (int s = 0; s < parts.Length; s++) parts[s] = PartVertices.Of(mesh, s);
            _parts[mesh] = parts;
        }
        return (uint)sub < (uint)parts.Length ? parts[sub] : null;
    }

    static readonly float[] White = { 1f, 1f, 1f, 1f };

    /// <summary>
    /// What the shader reads as the vertex colour of a mesh that has none (every static batch): white,
    /// so the material's colour shows as it is.
    /// </summary>
    static unsafe void WhiteVertexColour(Shader shader)
    {
        int at = shader.Locs[(int)ShaderLocationIndex.VertexColor];
        if (at < 0) return;
        fixed (float* white = White) Rlgl.SetVertexAttributeDefault(at, white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    static uint Rgba(EngineColor c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    readonly List<(DrawKey Key, int Index)> _inSight = new();

    /// <summary>
    /// Draw the solid static batches so that depth spares the costly pixels (off: in the order they were
    /// merged, to compare). The software renderer tests depth before it shades a pixel, so a wall drawn
    /// before the road behind it spares the road's light wherever the wall covers it; see <see cref="DrawKey"/>.
    /// </summary>
    public bool DepthOrder { get; set; } = true;

    /// <summary>
    /// Where a solid batch comes in <see cref="DepthOrder"/>: first what stands up from the ground, those lit
    /// per vertex before those lit per pixel, each nearest first (by the distance squared from the eye to its
    /// box); then the flat ground (no taller than <see cref="FlatHeight"/>) in the order merged, which it must
    /// keep: markings, yards and ponds lie so close above the ground that far off depth cannot tell them
    /// from it, and which of the two shows then follows the order they are drawn in.
    /// </summary>
    public readonly record struct DrawKey(int Group, float Order) : IComparable<DrawKey>
    {
        /// <summary>Height of a batch's box, metres, up to which it counts as flat ground.</summary>
        public const float FlatHeight = 0.5f;

        public static DrawKey For(bool perPixel, Bounds bounds, Vector3 eye, int mergedIndex) =>
            bounds.Size.Y <= FlatHeight ? new DrawKey(2, mergedIndex) : new DrawKey(perPixel ? 1 : 0, bounds.DistanceSquaredTo(eye));

        public int CompareTo(DrawKey other) =>
            Group != other.Group ? Group.CompareTo(other.Group) : Order.CompareTo(other.Order);
    }

    LitShader ShaderFor(StaticBatch batch) => VertexLighting && batch.SmallTriangles ? _vertexLit : _shader;

    void DrawPart(Mesh mesh, int sub, Matrix4x4 transform, EngineMaterial material, LitShader shader)
    {
        if (_meshes.Get(mesh, sub) is not { } gpu) return;
        if (material.Texture is not null && Texturing) shader = Textured(shader, material);
        var e = material.EmissiveColor;
        float k = material.EmissiveStrength / 255f;
        shader.SetSurface(Rl(material.Color), new Vector3(e.R * k, e.G * k, e.B * k));
        // Raylib's matrices are the transpose of System.Numerics' row-vector form.
        Raylib.DrawMesh(gpu, shader.Material, Matrix4x4.Transpose(transform));
        DrawCalls++;
        DrawnVertices += gpu.VertexCount;
    }

    /// <summary>The textured form of the shader with the material's texture and tile set; a texture no one painted shows as plain white.</summary>
    LitShader Textured(LitShader shader, EngineMaterial material)
    {
        var textured = shader.Textured;
        var texture = _render?.TextureFor(material) is { } atlas ? _textures.Get(atlas) : WhiteTexture;
        textured.SetTexture(texture, material.TextureTile);
        return textured;
    }

    static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The game's painted textures on the GPU.</summary>
    public TextureCache Textures => _textures;

    void QueueTransparent(Mesh mesh, int sub, Matrix4x4 transform, EngineMaterial material, Vector3 eye)
    {
        var centre = Vector3.Transform(mesh.Bounds.Center, transform);
        _transparent.Add((Vector3.DistanceSquared(centre, eye), mesh, sub, transform, material));
    }

    void SetLighting(RenderSettings render, Vector3 eye)
    {
        var sun = render.Sun;
        if (sun is null)
            for (int i = 0; i < render.Lights.Count; i++)
                if (render.Lights[i] is { Kind: LightKind.Directional, IsActiveAndEnabled: true } l) { sun = l; break; }
        var sunDirection = sun is not null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY;
        var sunColor = sun is { IsActiveAndEnabled: true } ? Linear(sun.Color) * sun.Intensity : Vector3.Zero;
        var ambient = Linear(render.AmbientColor) * render.AmbientIntensity;
        var fog = render.Fog;
        var fogColor = Linear(fog.Color);
        var fogRange = new Vector2(fog.Start, fog.End);
        float fogAmount = fog.Enabled ? 1f : 0f;
        _shader.SetFrame(sunDirection, sunColor, ambient, eye, fogColor, fogRange, fogAmount);
        _vertexLit.SetFrame(sunDirection, sunColor, ambient, eye, fogColor, fogRange, fogAmount);
        var wetSky = Linear(render.Sky.Horizon);
        _shader.SetWet(render.Wetness, wetSky);
        _vertexLit.SetWet(render.Wetness, wetSky);
    }

    /// <summary>
    /// Two vertical gradients split at the horizon: sky colour down to the horizon colour, then the
    /// ground colour below. The colour at the top edge follows how far up the camera looks.
    /// </summary>
    public static void DrawSky(SkyMaterial sky, Vector3 forward, float fovDegrees, int width, int height)
    {
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float half = fovDegrees * MathF.PI / 360f;
        float horizon = height * 0.5f * (1f + MathF.Tan(Math.Clamp(pitch, -1.4f, 1.4f)) / MathF.Tan(half));
        float topElevation = Math.Clamp((pitch + half) / (MathF.PI / 2), 0f, 1f);
        var topColor = EngineColor.Lerp(sky.Horizon, sky.Top, topElevation);
        float bottomDepth = Math.Clamp(-(pitch - half) / (MathF.PI / 2), 0f, 1f);
        var bottomColor = EngineColor.Lerp(sky.Horizon, sky.Bottom, MathF.Sqrt(bottomDepth));
        int h = (int)Math.Clamp(horizon, 0, height);
        if (h > 0)
        {
            var horizonAtEdge = horizon > height ? EngineColor.Lerp(topColor, sky.Horizon, height / horizon) : sky.Horizon;
            Raylib.DrawRectangleGradientV(0, 0, width, h, Rl(topColor), Rl(horizonAtEdge));
        }
        if (h < height) Raylib.DrawRectangleGradientV(0, h, width, height - h, Rl(horizon < 0 ? EngineColor.Lerp(sky.Horizon, bottomColor, 0.5f) : sky.Horizon), Rl(bottomColor));
    }

    /// <summary>
    /// Merges the static renderers when a scene arrives; later, rebuilds only the batches a renderer
    /// left (a car painted, a gate hidden), so a change costs one material's merge in one cell, not the city's.
    /// </summary>
    void EnsureBatches(World world)
    {
        var render = world.Render;
        if (!ReferenceEquals(world.Scenes.Active, _batchedScene))
        {
            foreach (var b in _batches) _meshes.Free(b.Mesh);
            _batches.Clear();
            _merged.Clear();
            _parts.Clear();
            long started = Stopwatch.GetTimestamp();
            _batches = StaticBatcher.Build(render.Renderers, cellSize: _cellSize);
            LastBatchBuildMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            _batchedScene = world.Scenes.Active;
            _batchVersion = render.StaticBatchVersion;
            RefreshMerged();
            return;
        }
        if (render.StaticBatchVersion == _batchVersion) return;
        _batchVersion = render.StaticBatchVersion;

        _batches = StaticBatcher.Rebuild(_batches, _cellSize, gone => _meshes.Free(gone.Mesh));
        RefreshMerged();
    }

    /// <summary>Lets go of the last scene: its batches and every GPU mesh (the next scene uploads its own).</summary>
    public void Release()
    {
        _batches = new();
        _batchedScene = null;
        _merged.Clear();
        _movers.Clear();
        _moversStale = true;
        _transparent.Clear();
        _meshes.Clear();
        _parts.Clear();
        _parts.TrimExcess();
    }

    void RefreshMerged()
    {
        _moversStale = true;
        _merged.Clear();
        foreach (var b in _batches)
            foreach (var r in b.Sources) _merged.Add(r);
    }

    static Raylib_cs.Color Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);

    static Vector3 Linear(EngineColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _pools.Dispose();
        _particles.Dispose();
        foreach (var b in _moving) b.Dispose();
        _shader.Dispose();
        _vertexLit.Dispose();
    }
}
