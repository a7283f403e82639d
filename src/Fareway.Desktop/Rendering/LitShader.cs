using System.Numerics;
using Raylib_cs;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// The shader the world is drawn with: a sun (direction and colour times intensity), ambient light
/// brighter from above than from below, a glow of its own for lamps and lit windows, and distance
/// fog. It comes in two forms: lit per pixel, and lit per vertex for surfaces whose triangles are all
/// small, where the two look alike and the software renderer does a fraction of the work. Either can
/// fade a surface out between two distances (small details far away). Each has a textured twin
/// (<see cref="Textured"/>) for surfaces that show one of the game's painted textures. Attribute and
/// uniform names are Raylib's, so DrawMesh fills the matrices, the material colour and the texture itself.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Wet ground in the rain: surfaces facing up go darker and mirror the sky, more so the lower the
    /// eye looks across them. Nothing is worked out while the ground is dry.
    /// </summary>
    const string WetGround = """
        uniform float wetness;
        uniform vec3 wetSky;
        vec3 WetGround(vec3 lit, vec3 position, vec3 n, vec3 eye)
        {
            if (wetness <= 0.0) return lit;
            float level = smoothstep(0.8, 0.98, n.y) * wetness;
            float facing = max(dot(normalize(eye - position), n), 0.0);
            float grazing = pow(1.0 - facing, 4.0);
            return lit * (1.0 - 0.38 * level) + wetSky * (level * (0.06 + 0.55 * grazing));
        }

        """;

    /// <summary>The light, fog and fade both forms share; <c>Shade</c> runs per pixel or per vertex.</summary>
    const string Lighting = WetGround + """
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 emissive;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogAmount;
        uniform vec2 fadeRange;
        // What the surface is before it is lit, set by each form's main: the material's colour or its
        // texture's texel, and how much of the material's glow it gives off.
        vec3 surfaceAlbedo;
        float surfaceGlow;
        vec4 Shade(vec3 position, vec3 n)
        {
            vec4 base = vec4(surfaceAlbedo, colDiffuse.a);
            float sun = max(dot(n, -sunDirection), 0.0);
            float sky = 0.7 + 0.3 * n.y;
            vec3 lit = base.rgb * (ambientColor * sky + sunColor * sun) + emissive * surfaceGlow;
            lit = WetGround(lit, position, n, viewPos);
            float dist = length(viewPos - position);
            float fog = fogAmount * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            float fade = 1.0 - smoothstep(fadeRange.x, fadeRange.y, dist);
            return vec4(mix(lit, fogColor, fog), base.a * fade);
        }
        """;

    public const string FragmentSource = "#version 330\n" + Lighting + """

        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        out vec4 finalColor;
        void main()
        {
            surfaceAlbedo = colDiffuse.rgb;
            surfaceGlow = 1.0;
            finalColor = Shade(fragPosition, normalize(fragNormal));
        }
        """;

    public const string VertexLitSource = "#version 330\n" + Lighting + """

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // A merged mesh of moving parts carries each part's colour; a mesh without colours reads white.
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 vertexLight;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            surfaceAlbedo = colDiffuse.rgb * vertexColor.rgb;
            surfaceGlow = 1.0;
            vertexLight = Shade(position, normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            vertexLight.a *= vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragmentSource = """
        #version 330
        in vec4 vertexLight;
        out vec4 finalColor;
        void main()
        {
            finalColor = vertexLight;
        }
        """;

    // ---- the textured forms ----

    /// <summary>
    /// A texel of the material's tile, which repeats across the surface: the mip level is worked out from
    /// the unwrapped coordinates, so the wrap from one repeat to the next leaves no seam (and the software
    /// renderer reads a level given faster than one it must find from gradients). Opaque
    /// texels are tinted by the material's colour (a wall), half see-through ones keep their own (glass,
    /// trim), and clear ones give off the material's glow (a lit window).
    /// </summary>
    const string Texturing = """
        uniform sampler2D texture0;
        uniform vec4 textureTile;
        vec4 Texel(vec2 uv)
        {
            // Half a texel in from the tile's edges, so the smoothing near a wrap never reaches the next tile.
            vec2 texels = vec2(textureSize(texture0, 0));
            vec2 inset = 0.5 / texels;
            vec2 size = textureTile.zw - 2.0 * inset;
            vec2 dx = dFdx(uv) * size * texels, dy = dFdy(uv) * size * texels;
            float lod = 0.5 * log2(max(dot(dx, dx), dot(dy, dy)));
            return textureLod(texture0, textureTile.xy + inset + fract(uv) * size, lod);
        }
        vec3 AlbedoOf(vec4 texel, vec3 tint) { return mix(texel.rgb, texel.rgb * tint, smoothstep(0.55, 0.95, texel.a)); }
        float GlowOf(vec4 texel) { return 1.0 - smoothstep(0.05, 0.45, texel.a); }
        """;

    public const string TexturedFragmentSource = "#version 330\n" + Lighting + Texturing + """

        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = Texel(fragTexCoord);
            surfaceAlbedo = AlbedoOf(texel, colDiffuse.rgb);
            surfaceGlow = GlowOf(texel);
            finalColor = Shade(fragPosition, normalize(fragNormal));
        }
        """;

    /// <summary>
    /// Lit at the vertices as a white surface, a glowing one and a black one (the fog alone), which the
    /// pixels blend by their texel: the light is worked out once a corner and the texture read once a pixel.
    /// </summary>
    public const string TexturedVertexLitSource = "#version 330\n" + Lighting + """

        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 litWhite;
        out vec3 litGlow;
        out vec3 litFog;
        out vec2 fragTexCoord;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            surfaceAlbedo = vec3(1.0); surfaceGlow = 0.0;
            litWhite = Shade(position, n);
            surfaceAlbedo = vec3(0.0); surfaceGlow = 1.0;
            litGlow = Shade(position, n).rgb;
            surfaceGlow = 0.0;
            litFog = Shade(position, n).rgb;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string TexturedVertexLitFragmentSource = "#version 330\nuniform vec4 colDiffuse;\n" + Texturing + """

        in vec4 litWhite;
        in vec3 litGlow;
        in vec3 litFog;
        in vec2 fragTexCoord;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = Texel(fragTexCoord);
            vec3 rgb = AlbedoOf(texel, colDiffuse.rgb) * (litWhite.rgb - litFog) + GlowOf(texel) * (litGlow - litFog) + litFog;
            finalColor = vec4(rgb, litWhite.a);
        }
        """;

    int _wetness = -2, _wetSky = -2;
    float _lastWetness = float.NaN;

    /// <summary>How wet the ground is (0 dry to 1) and the sky colour it mirrors; sent only when it changed.</summary>
    public void SetWet(float wetness, Vector3 sky)
    {
        if (!IsTextured && Textured != this) Textured.SetWet(wetness, sky);
        if (_wetness == -2)
        {
            _wetness = Raylib.GetShaderLocation(Shader, "wetness");
            _wetSky = Raylib.GetShaderLocation(Shader, "wetSky");
        }
        if (wetness != _lastWetness)
        {
            Raylib.SetShaderValue(Shader, _wetness, wetness, ShaderUniformDataType.Float);
            _lastWetness = wetness;
        }
        if (wetness > 0) Raylib.SetShaderValue(Shader, _wetSky, sky, ShaderUniformDataType.Vec3);
    }

    /// <summary>A fade that never starts: the surface is drawn whole at every distance.</summary>
    public static readonly Vector2 NoFade = new(1e9f, 2e9f);

    readonly int _sunDirection, _sunColor, _ambient, _emissive, _viewPos, _fogColor, _fogRange, _fogAmount, _fadeRange, _textureTile;

    /// <param name="perVertex">Light and fog worked out at the vertices and blended across each triangle.</param>
    /// <param name="textured">The textured form alone (otherwise the plain form, with its textured twin).</param>
    public LitShader(bool perVertex = false, bool textured = false)
    {
        PerVertex = perVertex;
        IsTextured = textured;
        Shader = (perVertex, textured) switch
        {
            (true, false) => Raylib.LoadShaderFromMemory(VertexLitSource, VertexLitFragmentSource),
            (false, false) => Raylib.LoadShaderFromMemory(VertexSource, FragmentSource),
            (true, true) => Raylib.LoadShaderFromMemory(TexturedVertexLitSource, TexturedVertexLitFragmentSource),
            (false, true) => Raylib.LoadShaderFromMemory(VertexSource, TexturedFragmentSource),
        };
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        unsafe
        {
            // DrawMesh fills the model and normal matrices only where the shader says it has them.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(Shader, "viewPos");
        }
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _emissive = Raylib.GetShaderLocation(Shader, "emissive");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _fogAmount = Raylib.GetShaderLocation(Shader, "fogAmount");
        _fadeRange = Raylib.GetShaderLocation(Shader, "fadeRange");
        _textureTile = Raylib.GetShaderLocation(Shader, "textureTile");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        SetFade(NoFade);
        if (!textured) Textured = new LitShader(perVertex, textured: true);
    }

    public bool IsTextured { get; }

    /// <summary>The same lighting for textured surfaces (itself when it is that form); it follows this one's frame and fade.</summary>
    public LitShader Textured { get => field ?? this; private set; }

    Vector4 _lastTile = new(float.NaN);

    /// <summary>Sets the texture and its tile for the next draws (the textured form); the tile is only sent when it changed.</summary>
    public unsafe void SetTexture(Texture2D texture, Vector4 tile)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if (tile == _lastTile) return;
        Raylib.SetShaderValue(Shader, _textureTile, tile, ShaderUniformDataType.Vec4);
        _lastTile = tile;
    }

    public Shader Shader { get; }

    public bool PerVertex { get; }

    /// <summary>A material carrying this shader; its diffuse colour is set before each draw.</summary>
    public Material Material;

    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 viewPos,
        Vector3 fogColor, Vector2 fogRange, float fogAmount)
    {
        Raylib.SetShaderValue(Shader, _sunDirection, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _fogAmount, fogAmount, ShaderUniformDataType.Float);
        if (!IsTextured) Textured.SetFrame(sunDirection, sunColor, ambient, viewPos, fogColor, fogRange, fogAmount);
    }

    Vector3 _lastEmissive = new(float.NaN);
    Vector2 _lastFade = new(float.NaN);

    /// <summary>Sets the surface for the next draws; the uniform is only sent when it changed.</summary>
    public unsafe void SetSurface(Raylib_cs.Color color, Vector3 emissive)
    {
        if (emissive != _lastEmissive)
        {
            Raylib.SetShaderValue(Shader, _emissive, emissive, ShaderUniformDataType.Vec3);
            _lastEmissive = emissive;
        }
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    }

    /// <summary>
    /// From <paramref name="range"/>.X metres on the next draws thin out, gone at .Y (<see cref="NoFade"/>:
    /// drawn whole); blended over what was drawn before them.
    /// </summary>
    public void SetFade(Vector2 range)
    {
        if (!IsTextured && Textured != this) Textured.SetFade(range);
        if (range == _lastFade) return;
        Raylib.SetShaderValue(Shader, _fadeRange, range, ShaderUniformDataType.Vec2);
        _lastFade = range;
    }

    public unsafe void Dispose()
    {
        if (!IsTextured && Textured != this) Textured.Dispose();
        // The texture is the cache's, not the material's to free.
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
        Raylib.UnloadMaterial(Material); // and the shader with it
    }
}
