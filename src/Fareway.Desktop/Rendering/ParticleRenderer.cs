using System.Numerics;
using Fareway.Engine;
using Raylib_cs;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// Moves and draws the particles of every shown emitter (rain, spray, confetti): streaks along the
/// direction they move, as long as the emitter's size or the distance a particle moves in a frame,
/// whichever is longer, so fast rain reads as streaks rather than dots; hairlines, or strips turned
/// to the camera where the emitter gives them a width. The strips of a frame are written into one
/// mesh and drawn in one call: the dense rain by the camera is over a thousand of them, and sending
/// each to Raylib vertex by vertex cost more than drawing them.
/// </summary>
public sealed unsafe class ParticleRenderer : IDisposable
{
    /// <summary>Most strips one frame draws; a frame with more leaves the rest out.</summary>
    public const int MaxStrips = 4096;

    Raylib_cs.Mesh _strips;
    Raylib_cs.Material _material;
    bool _made;
    int _stripCount;

    /// <summary>Strips drawn in the last frame.</summary>
    public int Strips => _stripCount;

    sealed class Cloud
    {
        public Vector3[] Position = Array.Empty<Vector3>();
        public float[] Age = Array.Empty<float>();
        public int Count;
        public float Owed;
        public bool Primed;
        public uint Seed = 0x9E3779B9;

        public float Random()
        {
            Seed ^= Seed << 13;
            Seed ^= Seed >> 17;
            Seed ^= Seed << 5;
            return Seed / (float)uint.MaxValue;
        }
    }

    readonly Dictionary<ParticleEmitter, Cloud> _clouds = new(ReferenceEqualityComparer.Instance);
    readonly List<ParticleEmitter> _gone = new();

    public int LiveParticles { get; private set; }

    /// <summary>The last frame's strips as drawn, four corners each, and their colours (RGBA bytes).</summary>
    public ReadOnlySpan<Vector3> StripCorners => _made ? new(_strips.Vertices, _stripCount * 4) : default;
    public ReadOnlySpan<uint> StripColours => _made ? new(_strips.Colors, _stripCount * 4) : default;

    /// <summary>Where the live particles of <paramref name="emitter"/> are now (its hairlines run back from them).</summary>
    public ReadOnlySpan<Vector3> PositionsOf(ParticleEmitter emitter) =>
        _clouds.TryGetValue(emitter, out var c) ? c.Position.AsSpan(0, c.Count) : default;

    /// <summary>Advances every emitter by <paramref name="dt"/> (game time, so rain stands still in a pause).</summary>
    public void Update(IReadOnlyList<ParticleEmitter> emitters, float dt, Vector3 cameraPosition)
    {
        _gone.Clear();
        foreach (var e in _clouds.Keys)
            if (!e.IsActiveAndEnabled) _gone.Add(e);
        foreach (var e in _gone) _clouds.Remove(e);

        LiveParticles = 0;
        // Index loops: a foreach over the interface would box an enumerator every frame.
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (!e.IsActiveAndEnabled) continue;
            if (!_clouds.TryGetValue(e, out var c)) _clouds[e] = c = new Cloud();
            Step(e, c, dt, cameraPosition);
            LiveParticles += c.Count;
        }
    }

    static void Step(ParticleEmitter e, Cloud c, float dt, Vector3 cameraPosition)
    {
        int max = e.MaxParticles;
        if (c.Position.Length != max)
        {
            Array.Resize(ref c.Position, max);
            Array.Resize(ref c.Age, max);
            c.Count = Math.Min(c.Count, max);
        }
        var velocity = e.Velocity;
        float life = e.Lifetime;
        for (int i = 0; i < c.Count; i++)
        {
            c.Age[i] += dt;
            if (c.Age[i] >= life)
            {
                c.Count--;
                c.Position[i] = c.Position[c.Count];
                c.Age[i] = c.Age[c.Count];
                i--;
                continue;
            }
            c.Position[i] += velocity * dt;
        }

        if (!e.Emitting) return;
        var centre = e.FollowCamera ? cameraPosition : e.Transform.Position;
        // The box turns with its object (spray across a car's track, whichever way it heads); the
        // weather's box around the camera stays square to the world.
        var turn = e.FollowCamera ? Quaternion.Identity : e.Transform.Rotation;
        if (!c.Primed)
        {
            // The first frame fills the air as if it had been raining all along, instead of one
            // sheet of drops falling from the top of the box.
            c.Primed = true;
            int fill = Math.Min(max, (int)(e.Rate * life));
            for (int k = 0; k < fill && c.Count < max; k++) Spawn(e, c, centre, turn, c.Random() * life);
        }
        c.Owed += e.Rate * dt;
        while (c.Owed >= 1f && c.Count < max)
        {
            c.Owed -= 1f;
            Spawn(e, c, centre, turn, 0);
        }
        if (c.Count >= max) c.Owed = 0;
    }

    static void Spawn(ParticleEmitter e, Cloud c, Vector3 centre, Quaternion turn, float age)
    {
        var area = e.Area;
        var offset = new Vector3((c.Random() - 0.5f) * area.X, (c.Random() - 0.5f) * area.Y, (c.Random() - 0.5f) * area.Z);
        if (!turn.IsIdentity) offset = Vector3.Transform(offset, turn);
        c.Position[c.Count] = centre + offset + e.Velocity * age;
        c.Age[c.Count] = age;
        c.Count++;
    }

    /// <summary>Draws inside the 3D pass, after the opaque world; strips of width are turned toward <paramref name="eye"/>.</summary>
    public void Draw(IReadOnlyList<ParticleEmitter> emitters, Vector3 eye)
    {
        _stripCount = 0;
        for (int k = 0; k < emitters.Count; k++)
        {
            var e = emitters[k];
            if (!e.IsActiveAndEnabled || !_clouds.TryGetValue(e, out var c) || c.Count == 0) continue;
            var color = new Raylib_cs.Color(e.Color.R, e.Color.G, e.Color.B, e.Color.A);
            var v = e.Velocity;
            float speed = v.Length();
            var along = speed > 1e-4f ? v / speed : -Vector3.UnitY;
            float length = MathF.Max(e.Size, speed / 60f);
            var tail = along * length;
            if (e.Width > 0) AddStrips(c, tail, e.Width / 2, eye, color);
            else
                for (int i = 0; i < c.Count; i++) Raylib.DrawLine3D(c.Position[i], c.Position[i] - tail, color);
        }
        DrawStrips();
    }

    /// <summary>Strips nearer the eye than this, metres, are left out.</summary>
    public const float NearestStrip = 1.2f;

    /// <summary>Each particle as a quad from its head back along <paramref name="tail"/>, its face turned to the eye.</summary>
    void AddStrips(Cloud c, Vector3 tail, float half, Vector3 eye, Raylib_cs.Color color)
    {
        Make();
        var along = Vector3.Normalize(tail);
        uint rgba = color.R | (uint)color.G << 8 | (uint)color.B << 16 | (uint)color.A << 24;
        var positions = (Vector3*)_strips.Vertices;
        var colours = (uint*)_strips.Colors;
        for (int i = 0; i < c.Count && _stripCount < MaxStrips; i++)
        {
            var head = c.Position[i];
            var toEye = eye - head;
            // A drop on the lens itself would be a bar across the screen.
            if (toEye.LengthSquared() < NearestStrip * NearestStrip) continue;
            var side = Vector3.Cross(along, toEye);
            float len = side.Length();
            if (len < 1e-5f) continue;
            side *= half / len;
            var end = head - tail;
            int at = _stripCount * 4;
            // The corners in the order Raylib's own quads took them, so the same face is toward the eye.
            positions[at] = head - side;
            positions[at + 1] = end - side;
            positions[at + 2] = end + side;
            positions[at + 3] = head + side;
            colours[at] = colours[at + 1] = colours[at + 2] = colours[at + 3] = rgba;
            _stripCount++;
        }
    }

    void DrawStrips()
    {
        if (_stripCount == 0) return;
        int vertices = _stripCount * 4;
        Raylib.UpdateMeshBuffer(_strips, 0, _strips.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_strips, 3, _strips.Colors, vertices * 4, 0);
        var drawn = _strips;
        drawn.TriangleCount = _stripCount * 2;
        Raylib.DrawMesh(drawn, _material, Matrix4x4.Identity);
    }

    /// <summary>The strips' mesh, made the first time a frame has strips (it needs the window's GL).</summary>
    void Make()
    {
        if (_made) return;
        _made = true;
        _strips = QuadMesh.Make(MaxStrips);
        _material = Raylib.LoadMaterialDefault();
    }

    public void Dispose()
    {
        if (!_made) return;
        Raylib.UnloadMesh(_strips);
        Raylib.UnloadMaterial(_material);
        _made = false;
    }
}
