using System.Numerics;
using Fareway.Engine;
using Raylib_cs;
using EngineLight = Fareway.Engine.Light;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// The light that point and spot lights throw: a soft pool on the ground under a street lamp, a beam
/// on the road ahead of a car, and a glow round each lamp, headlamp and tail light. All of them are
/// quads written into one mesh that is refilled every frame and drawn in one call, added onto what is
/// already drawn, so a street of lamps and cars costs one draw and no lighting work in the world's shader.
/// On a wet road at night each glowing light is mirrored too, as a long soft streak on the road running
/// from below the light toward the eye, in the same draw.
/// </summary>
public sealed unsafe class LightPoolRenderer : IDisposable
{
    /// <summary>Most quads one frame draws; lights beyond that are left out of the frame.</summary>
    public const int MaxQuads = 4096;

    /// <summary>Metres from the camera beyond which lights are left out; they thin out over the last quarter.</summary>
    public const float Reach = 200f;

    /// <summary>Lengthwise pieces of a beam: a trapezoid in one piece would show its diagonal.</summary>
    const int BeamPieces = 4;

    /// <summary>Pools lie this far above their ground, clear of it in the depth buffer.</summary>
    const float Lift = 0.05f;

    /// <summary>A streak is this many times as wide as its light's glow.</summary>
    const float StreakWidth = 1.0f;

    /// <summary>How bright a streak is against its light's glow, on a road wholly wet.</summary>
    const float StreakGain = 1.1f;

    /// <summary>Metres from the camera beyond which lights cast no streak: far off it is a pixel or two.</summary>
    public const float StreakReach = 120f;

    /// <summary>
    /// How strongly lights streak on the road in this look: as wet as the road is, at night (no sun, or
    /// one giving no light) only; by day their reflections are lost in the daylight on the road.
    /// </summary>
    public static float StreakStrength(RenderSettings render)
    {
        if (render.Wetness <= 0) return 0;
        var sun = render.Sun;
        bool dark = sun is null || !sun.IsActiveAndEnabled || sun.Intensity <= 0;
        return dark ? render.Wetness : 0;
    }

    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float fogAmount;
        out vec2 fragTexCoord;
        out vec3 fragColor;
        void main()
        {
            float dist = length(viewPos - vertexPosition);
            float fog = fogAmount * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor.rgb * (1.0 - fog);
            // Drawn a little toward the eye along its own line of sight: the same place on the screen,
            // but in front of the road it lies on at any distance the depth buffer can tell apart.
            gl_Position = mvp * vec4(vertexPosition + (viewPos - vertexPosition) * 0.004, 1.0);
        }
        """;

    /// <summary>Brightest at the quad's centre (texture coordinates 0, 0), nothing from a distance of 1 on.</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            float q = max(1.0 - dot(fragTexCoord, fragTexCoord), 0.0);
            finalColor = vec4(fragColor * (q * q), 1.0);
        }
        """;

    readonly Shader _shader;
    readonly Raylib_cs.Material _material;
    readonly int _viewPos, _fogRange, _fogAmount;
    Raylib_cs.Mesh _mesh;
    int _quads;

    public LightPoolRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the light pool shader did not compile (OpenGL 3.3 is needed)");
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _fogAmount = Raylib.GetShaderLocation(_shader, "fogAmount");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _mesh = QuadMesh.Make(MaxQuads);
    }

    /// <summary>Quads drawn in the last frame (pools, beams, glows and streaks).</summary>
    public int Quads => _quads;

    /// <summary>Streaks drawn in the last frame.</summary>
    public int Streaks { get; private set; }

    /// <summary>Lights drawn in the last frame.</summary>
    public int LitLights { get; private set; }

    /// <summary>The last frame's quads as drawn, four corners each: where, their texture coordinates and colours (RGBA bytes).</summary>
    public ReadOnlySpan<Vector3> QuadCorners => new(_mesh.Vertices, _quads * 4);
    public ReadOnlySpan<Vector2> QuadUvs => new(_mesh.TexCoords, _quads * 4);
    public ReadOnlySpan<uint> QuadColours => new(_mesh.Colors, _quads * 4);

    /// <summary>
    /// Writes the quads of every shown light in sight and draws them in one call, inside the 3D pass
    /// after the solid world (their glow is added onto it, and they do not hide what is behind them).
    /// <paramref name="streaks"/> (see <see cref="StreakStrength"/>): how strongly glows streak on a wet road.
    /// Returns whether anything was drawn.
    /// </summary>
    public bool Draw(IReadOnlyList<EngineLight> lights, PhysicsSystem physics, Vector3 eye, Vector3 right, Vector3 up, in Sight sight, FogSettings fog, float streaks = 0)
    {
        _quads = 0;
        LitLights = 0;
        Streaks = 0;
        float reach = MathF.Min(Reach, sight.Reach);
        float fadeFrom = reach * 0.75f;
        for (int i = 0; i < lights.Count && _quads < MaxQuads - BeamPieces - 2; i++)
        {
            var light = lights[i];
            if (light.Kind == LightKind.Directional || light.Intensity <= 0 || !light.IsActiveAndEnabled) continue;
            if (light.Height <= 0 && light.GlowSize <= 0) continue;
            // A cheap test on where the object stands first: most of a city's lamps are far away.
            var at = light.Transform.Position;
            float size = MathF.Max(light.Range, light.GlowSize) + light.Height;
            float distance = Vector3.Distance(at, eye);
            if (distance - size > reach) continue;
            var box = new Bounds(at - new Vector3(size), at + new Vector3(size));
            if (!sight.Sees(box)) continue;

            // On a car, where the car is drawn between its physics steps, so the beam does not lag it.
            var pose = physics.DrawMatrix(light.Transform);
            at = pose.Translation;
            float fade = distance <= fadeFrom ? 1f : MathF.Max(0, 1 - (distance - fadeFrom) / (reach - fadeFrom));
            var colour = new Vector3(light.Color.R, light.Color.G, light.Color.B) * (light.Intensity * fade);
            if (colour == Vector3.Zero) continue;
            var forward = Vector3.Normalize(Vector3.TransformNormal(Fareway.Engine.Transform.ForwardAxis, pose));
            LitLights++;

            if (light.Height > 0)
            {
                if (light.Kind == LightKind.Spot) Beam(at, forward, light, colour);
                else Pool(at, light, colour);
            }
            if (light.GlowSize > 0)
            {
                // A spot light (a headlamp, a tail light) glows toward the way it faces only.
                float facing = 1f;
                if (light.Kind == LightKind.Spot)
                {
                    var toEye = eye - at;
                    float len = toEye.Length();
                    facing = len > 1e-3f ? Math.Clamp(Vector3.Dot(forward, toEye / len) * 2f, 0f, 1f) : 1f;
                }
                if (facing > 0)
                {
                    Glow(at, right, up, light.GlowSize, colour * facing);
                    float above = light.Height > 0 ? light.Height : light.GlowHeight;
                    if (streaks > 0 && above > 0 && distance < StreakReach)
                        Streak(at, above, eye, light.GlowSize * StreakWidth, colour * (facing * streaks * StreakGain));
                }
            }
        }
        if (_quads == 0) return false;

        int vertices = _quads * 4;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, vertices * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertices * 4, 0);

        Raylib.SetShaderValue(_shader, _viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogRange, new Vector2(fog.Start, fog.End), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _fogAmount, fog.Enabled ? 1f : 0f, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        // Quads of either winding: pools and beams are seen from above, glows from any side.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        var drawn = _mesh;
        drawn.TriangleCount = _quads * 2;
        Raylib.DrawMesh(drawn, _material, Matrix4x4.Identity);
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return true;
    }

    /// <summary>A round pool on the ground below a lamp, as wide as the light's range.</summary>
    void Pool(Vector3 at, EngineLight light, Vector3 colour)
    {
        float r = light.Range;
        var c = new Vector3(at.X, at.Y - light.Height + Lift, at.Z);
        Quad(c + new Vector3(-r, 0, -r), c + new Vector3(r, 0, -r), c + new Vector3(r, 0, r), c + new Vector3(-r, 0, r),
            new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1), colour, colour);
    }

    /// <summary>
    /// A beam on the ground ahead of a spot light: widening with its cone from just ahead of the light
    /// to its range, brightest near the light.
    /// </summary>
    void Beam(Vector3 at, Vector3 forward, EngineLight light, Vector3 colour)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-4f) return;
        flat = Vector3.Normalize(flat);
        var side = new Vector3(-flat.Z, 0, flat.X);
        var ground = new Vector3(at.X, at.Y - light.Height + Lift, at.Z);
        float spread = MathF.Tan(light.SpotAngle * MathUtil.Deg2Rad / 2);
        float start = 0.2f, length = light.Range;
        for (int k = 0; k < BeamPieces; k++)
        {
            float t0 = k / (float)BeamPieces, t1 = (k + 1) / (float)BeamPieces;
            float d0 = start + t0 * (length - start), d1 = start + t1 * (length - start);
            float w0 = 0.4f + d0 * spread, w1 = 0.4f + d1 * spread;
            var n = ground + flat * d0;
            var f = ground + flat * d1;
            // Across from -1 to 1; along from 0 at the light to 1 at its reach.
            Quad(n - side * w0, n + side * w0, f + side * w1, f - side * w1,
                new Vector2(-1, t0), new Vector2(1, t0), new Vector2(1, t1), new Vector2(-1, t1), colour, colour);
        }
    }

    /// <summary>
    /// A light <paramref name="above"/> the road mirrored in it: a soft streak lying on the road from near
    /// the light's foot toward the eye, past where a still puddle would show the light (the point on the
    /// road in line between the eye and the light's image below the road), as a wet, rough road smears it.
    /// The lower the eye looks across the road, the longer the streak.
    /// </summary>
    void Streak(Vector3 at, float above, Vector3 eye, float width, Vector3 colour)
    {
        var foot = new Vector3(at.X, at.Y - above + Lift, at.Z);
        float eyeAbove = eye.Y - foot.Y;
        if (eyeAbove <= 0.1f) return;
        var toEye = new Vector3(eye.X - foot.X, 0, eye.Z - foot.Z);
        float d = toEye.Length();
        if (d < 1f) return;
        toEye /= d;
        float mirror = d * above / (eyeAbove + above);
        float from = mirror * 0.15f, to = MathF.Min(mirror * 1.35f + width, d - 0.5f);
        if (to <= from) return;
        var side = new Vector3(-toEye.Z, 0, toEye.X) * width;
        var n = foot + toEye * from;
        var f = foot + toEye * to;
        // Brightest where the image is, fading out toward both ends.
        var mid = foot + toEye * Math.Clamp(mirror, from + 0.1f * (to - from), to - 0.1f * (to - from));
        Quad(n - side, n + side, mid + side, mid - side,
            new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 0), new Vector2(-1, 0), colour, colour);
        Quad(mid - side, mid + side, f + side, f - side,
            new Vector2(-1, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(-1, 1), colour, colour);
        Streaks++;
    }

    /// <summary>A soft disc facing the camera round the light itself.</summary>
    void Glow(Vector3 at, Vector3 right, Vector3 up, float size, Vector3 colour)
    {
        var r = right * size;
        var u = up * size;
        Quad(at - r - u, at + r - u, at + r + u, at - r + u,
            new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1), colour, colour);
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 near, Vector3 far)
    {
        int v = _quads * 4;
        var p = _mesh.Vertices + v * 3;
        var t = _mesh.TexCoords + v * 2;
        var col = _mesh.Colors + v * 4;
        Put(p, t, col, 0, a, ua, near);
        Put(p, t, col, 1, b, ub, near);
        Put(p, t, col, 2, c, uc, far);
        Put(p, t, col, 3, d, ud, far);
        _quads++;
    }

    static void Put(float* p, float* t, byte* col, int i, Vector3 position, Vector2 uv, Vector3 colour)
    {
        p[i * 3] = position.X;
        p[i * 3 + 1] = position.Y;
        p[i * 3 + 2] = position.Z;
        t[i * 2] = uv.X;
        t[i * 2 + 1] = uv.Y;
        col[i * 4] = (byte)Math.Clamp(colour.X, 0, 255);
        col[i * 4 + 1] = (byte)Math.Clamp(colour.Y, 0, 255);
        col[i * 4 + 2] = (byte)Math.Clamp(colour.Z, 0, 255);
        col[i * 4 + 3] = 255;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadMaterial(_material); // and the shader with it
    }
}
