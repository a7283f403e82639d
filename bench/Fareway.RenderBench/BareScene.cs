/*
 * Captures a snapshot of the world's moving meshes, light and particle quads and HUD, then replays
 * it with plain Raylib calls. Capture fills lists and mesh buffers that the draw methods only
 * read, so one capture can serve many frames until the next replaces it. Within a frame the solid
 * parts come first, then the quads, then the see-through parts merged by distance with the static
 * ones, and the HUD last. GPU meshes, textures and fonts are made on first need and kept in
 * dictionaries, so a Raylib window must be open before the first capture. DisposeScene releases
 * them, along with the unmanaged strings that the HUD's text entries point to.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Fareway.Desktop;
using Fareway.Desktop.Rendering;
using Fareway.Desktop.Ui;
using Fareway.Engine;
using Raylib_cs;
using EngineMaterial = Fareway.Engine.Material;
using Mesh = Fareway.Engine.Mesh;
using Rect = Fareway.Engine.Rect;

/// <summary>
/// The rest of the picture for the bare loop, as a hand-written Raylib game would draw it: what moves
/// (cars, walkers, lit lenses) one mesh a part at its pose, the lamps' pools and beams and the particles
/// each as one refilled mesh, and the HUD with Raylib's own rectangles, textures and text. It is all
/// taken from the world as ours last drew it (<see cref="Capture"/>), so the bare frame shows what ours
/// shows without doing the game's work of getting there.
/// </summary>
sealed unsafe partial class BareLoop
{
    /// <summary>Draw what moves, the lights, the particles and the HUD too (off: the static batches and the sky only).</summary>
    public bool Full { get; set; } = true;

    /// <summary>
    /// One submesh ready to draw. Transform is already transposed, because Raylib expects the
    /// translation in the other place from System.Numerics. Placed is the world-space box tested
    /// for sight, Small chooses the per-vertex shader, and Centre is what see-through parts are
    /// sorted by. A null Texture means the untextured shader.
    /// </summary>
    readonly record struct Moving(Raylib_cs.Mesh Mesh, Matrix4x4 Transform, Bounds Placed, Raylib_cs.Color Color, Vector3 Emissive,
        bool Small, Vector2 Fade, Texture2D? Texture, Vector4 Tile, Vector3 Centre);

    /// <summary>
    /// Keyed by mesh and submesh index. A null value records a submesh with no vertices, so it is
    /// not packed again on each capture.
    /// </summary>
    readonly Dictionary<(Mesh, int), Raylib_cs.Mesh?> _movingMeshes = new();
    readonly List<Moving> _movingSolid = new();
    readonly List<Moving> _movingThinning = new();
    readonly List<Moving> _movingSeeThrough = new();

    /// <summary>
    /// Capacity of each quad mesh: 4096 quads are 16384 vertices, which 16-bit indices can still
    /// address. A capture with more corners than that throws in CopyTo instead of being cut short.
    /// </summary>
    const int MaxQuads = 4096;
    Raylib_cs.Mesh _poolMesh, _stripMesh;
    Shader _poolShader;
    Raylib_cs.Material _poolMaterial, _stripMaterial;
    int _poolViewPos, _poolFogRange, _poolFogAmount;
    bool _madeQuads;
    int _poolQuads, _strips;
    /// <summary>
    /// World-space line ends, rebuilt by each capture and drawn directly without a mesh.
    /// </summary>
    readonly List<(Vector3 Head, Vector3 Tail, Raylib_cs.Color Color)> _hairlines = new();

    enum UiKind { Box, Rounded, Texture, Text }

    /// <summary>
    /// Which fields count depends on Kind: Roundness and Segments for Rounded, Texture and Source
    /// for Texture, and Text, Font and Size for Text, whose Rect carries only a position. Text is a
    /// pointer owned by _uiTexts, so an entry must not outlive the strings there.
    /// </summary>
    readonly record struct UiDraw(UiKind Kind, Rectangle Rect, Raylib_cs.Color Color, float Roundness, int Segments,
        Texture2D Texture, Rectangle Source, nint Text, Font Font, float Size);

    readonly List<UiDraw> _ui = new();
    readonly List<nint> _uiTexts = new();
    readonly Dictionary<int, Font> _fonts = new();
    readonly Dictionary<Picture, Texture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, int> _spriteIndex = new(StringComparer.OrdinalIgnoreCase);
    SpriteSheet? _sheet;

    /// <summary>The font's sizes the game rasterises; text is drawn from the smallest at least as big as it is on screen.</summary>
    static readonly int[] FontSizes = [16, 24, 32, 48, 64, 96, 128];

    /// <summary>
    /// Counts what was captured, before any test of sight, so it can exceed the number drawn.
    /// </summary>
    public int MovingParts => _movingSolid.Count + _movingThinning.Count + _movingSeeThrough.Count;
    public int UiDraws => _ui.Count;

    /// <summary>
    /// Takes from the world and from our last frame what the bare frame draws beyond the static batches:
    /// every shown renderer outside them at its pose now, the light quads and particle strips ours drew,
    /// and the HUD's boxes, icons and text as laid out now. Aim first (the parts are judged from the eye).
    /// </summary>
    public void Capture(World world, DesktopWindow window)
    {
        CaptureMoving(world, window.Scene);
        CaptureQuads(world, window.Scene);
        CaptureUi(world, window.Letterbox);
    }

    void CaptureMoving(World world, SceneRenderer scene)
    {
        _movingSolid.Clear();
        _movingThinning.Clear();
        _movingSeeThrough.Clear();
        // Renderers already merged into a static batch are skipped below, or they would be drawn
        // twice.
        var merged = new HashSet<MeshRenderer>(scene.Batches.SelectMany(b => b.Sources), ReferenceEqualityComparer.Instance);
        var renderers = world.Render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || merged.Contains(r)) continue;
            var mesh = r.Mesh!;
            var pose = world.Physics.DrawMatrix(r.Transform);
            var placed = mesh.Bounds.Transformed(pose);
            // Compares the squared diagonal of the placed box with the squared edge, which avoids
            // a square root. The pose's scale counts, so one mesh can be small in one place and
            // not in another.
            bool small = placed.Size.LengthSquared() <= StaticBatcher.SmallEdge * StaticBatcher.SmallEdge;
            float distanceSquared = placed.DistanceSquaredTo(_eye);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // A submesh without a material is passed over before Upload is reached, so it
                // costs no GPU mesh. One with no vertices comes back null and is skipped too.
                if (r.MaterialFor(s) is not { } m || Upload(mesh, s) is not { } gpu) continue;
                // Opaque detail beyond its draw distance is dropped at capture: with a
                // DrawDistance of 50, anything whose squared distance is over 2500. The choice
                // holds until the next capture, even if the eye moves.
                if (m.Detail && !m.Transparent && distanceSquared > m.DrawDistance * m.DrawDistance) continue;
                bool detail = m.Detail && !m.Transparent;
                var fade = detail ? SceneRenderer.DetailFade(m.DrawDistance) : LitShader.NoFade;
                // Lit per vertex as ours lights them: the small parts and every detail; glass per pixel.
                var part = new Moving(gpu, Matrix4x4.Transpose(pose), placed, Rl(m.Color), Glow(m), (small || detail) && !m.Transparent, fade,
                    TextureOf(world, m), m.TextureTile, Vector3.Transform(mesh.Bounds.Center, pose));
                // Each part lands in exactly one list. Transparency is tested first, since those
                // parts need sorting by distance; a detail part goes to the thinning list only
                // once it is farther than fade.X, and nearer ones stay with the solid parts.
                if (m.Transparent) _movingSeeThrough.Add(part);
                else if (fade != LitShader.NoFade && distanceSquared > fade.X * fade.X) _movingThinning.Add(part);
                else _movingSolid.Add(part);
            }
        }
    }

    /// <summary>
    /// Returns the GPU mesh for one submesh, packing and uploading it on the first request only.
    /// Later changes to the mesh's geometry are therefore not picked up.
    /// </summary>
    Raylib_cs.Mesh? Upload(Mesh mesh, int sub)
    {
        if (_movingMeshes.TryGetValue((mesh, sub), out var known)) return known;
        Raylib_cs.Mesh? made = null;
        var packed = MeshPacking.Pack(mesh, sub);
        if (packed.VertexCount > 0)
        {
            var m = new Raylib_cs.Mesh { VertexCount = packed.VertexCount, TriangleCount = packed.TriangleCount };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            packed.Positions.CopyTo(m.VerticesAs<float>());
            packed.Normals.CopyTo(m.NormalsAs<float>());
            packed.Uvs.CopyTo(m.TexCoordsAs<float>());
            // Without indices the vertices are drawn in order, three to a triangle.
            if (packed.Indices is { } indices)
            {
                m.AllocIndices();
                indices.CopyTo(m.IndicesAs<ushort>());
            }
            // The upload writes the GPU buffer ids into m, and Mesh is a struct, so the copy into
            // made has to come afterwards. False asks for static buffers, as these vertices are
            // not rewritten.
            Raylib.UploadMesh(ref m, false);
            made = m;
        }
        _movingMeshes[(mesh, sub)] = made;
        return made;
    }

    /// <summary>
    /// Null selects the untextured shader. A material that names a texture but has no atlas gets
    /// Raylib's one-texel white default, so it still takes the textured path and shows its plain
    /// colour. Atlases are uploaded once and shared through _textures.
    /// </summary>
    Texture2D? TextureOf(World world, EngineMaterial material)
    {
        if (material.Texture is null) return null;
        if (world.Render.TextureFor(material) is not { } atlas) return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (!_textures.TryGetValue(atlas, out var t)) _textures[atlas] = t = TextureCache.Upload(atlas);
        return t;
    }

    /// <summary>
    /// Scales the glow so that a channel of 255 at strength 1 gives 1.0, and at strength 2 gives
    /// 2.0; values above 1 are kept, not clamped.
    /// </summary>
    static Vector3 Glow(EngineMaterial m)
    {
        var e = m.EmissiveColor;
        float k = m.EmissiveStrength / 255f;
        return new Vector3(e.R * k, e.G * k, e.B * k);
    }

    static Raylib_cs.Color Rl(Fareway.Engine.Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Writes only the meshes' CPU-side arrays and the counts; DrawQuads sends them to the GPU. The
    /// arrays exist only after MakeQuads, so that must run first.
    /// </summary>
    void CaptureQuads(World world, SceneRenderer scene)
    {
        MakeQuads();
        var pools = scene.LightPools;
        // Four corners make a quad, so the count is a quarter of the corners.
        _poolQuads = pools.QuadCorners.Length / 4;
        pools.QuadCorners.CopyTo(new Span<Vector3>(_poolMesh.Vertices, MaxQuads * 4));
        pools.QuadUvs.CopyTo(new Span<Vector2>(_poolMesh.TexCoords, MaxQuads * 4));
        pools.QuadColours.CopyTo(new Span<uint>(_poolMesh.Colors, MaxQuads * 4));

        var particles = scene.Particles;
        _strips = particles.StripCorners.Length / 4;
        particles.StripCorners.CopyTo(new Span<Vector3>(_stripMesh.Vertices, MaxQuads * 4));
        particles.StripColours.CopyTo(new Span<uint>(_stripMesh.Colors, MaxQuads * 4));
        // The emitters of no width are hairlines, one line a particle back along the way it falls.
        _hairlines.Clear();
        var emitters = world.Render.Emitters;
        for (int k = 0; k < emitters.Count; k++)
        {
            var e = emitters[k];
            // Emitters with a width are already among the strips copied above, so only those
            // without one become lines.
            if (!e.IsActiveAndEnabled || e.Width > 0) continue;
            float speed = e.Velocity.Length();
            // A nearly still emitter has no direction to normalise, so its lines hang straight
            // down and the division by a tiny speed is avoided.
            var along = speed > 1e-4f ? e.Velocity / speed : -Vector3.UnitY;
            // The line is as long as the particle's size or a sixtieth of its speed, whichever is
            // more: a speed of 12 and a size of 0.05 give 0.2. It is subtracted from the head, so
            // it trails behind the motion.
            var tail = along * MathF.Max(e.Size, speed / 60f);
            var color = new Raylib_cs.Color(e.Color.R, e.Color.G, e.Color.B, e.Color.A);
            foreach (var p in particles.PositionsOf(e)) _hairlines.Add((p, p - tail, color));
        }
    }

    /// <summary>
    /// Runs once, on the first capture, and sets the flag that DrawQuads and DisposeScene check
    /// before they touch these meshes and materials.
    /// </summary>
    void MakeQuads()
    {
        if (_madeQuads) return;
        _madeQuads = true;
        _poolMesh = QuadMesh.Make(MaxQuads);
        _stripMesh = QuadMesh.Make(MaxQuads);
        _poolShader = Raylib.LoadShaderFromMemory(LightPoolRenderer.VertexSource, LightPoolRenderer.FragmentSource);
        _poolViewPos = Raylib.GetShaderLocation(_poolShader, "viewPos");
        _poolFogRange = Raylib.GetShaderLocation(_poolShader, "fogRange");
        _poolFogAmount = Raylib.GetShaderLocation(_poolShader, "fogAmount");
        _poolMaterial = Raylib.LoadMaterialDefault();
        // The material now owns the shader: unloading the material unloads it as well.
        _poolMaterial.Shader = _poolShader;
        _stripMaterial = Raylib.LoadMaterialDefault();
    }

    void CaptureUi(World world, Letterbox box)
    {
        // The old strings are freed and the draw list emptied together, since its text entries
        // would otherwise point at freed memory.
        foreach (var text in _uiTexts) Marshal.FreeCoTaskMem(text);
        _uiTexts.Clear();
        _ui.Clear();
        // Text can only be loaded from a FontMetrics, which gives the font's path and codepoints.
        // With any other measurer the whole HUD stays empty, boxes included.
        if (world.Ui.TextMeasurer is not FontMetrics metrics) return;
        // Has to come before the images, which look their icons up in _spriteIndex.
        EnsureSheet();
        var layers = world.Ui.DrawList();
        foreach (var layer in layers)
        {
            var canvas = layer.Canvas;
            // Layout is in the canvas's reference units. It is scaled to screen units here, each
            // axis by its own ratio, and the letterbox then places it in the window.
            var toScreen = new Vector2(Canvas.ScreenWidth / canvas.ReferenceWidth, Canvas.ScreenHeight / canvas.ReferenceHeight);
            Rect Map(Rect r) => box.ToWindow(new Rect(r.X * toScreen.X, r.Y * toScreen.Y, r.Width * toScreen.X, r.Height * toScreen.Y));
            // Lengths without a direction, such as corner radii and font sizes, follow the
            // vertical ratio alone.
            float Size(float h) => h * toScreen.Y * box.Scale;
            var elements = layer.Elements;
            var covered = Covered(elements);
            for (int ei = 0; ei < elements.Count; ei++)
            {
                var e = elements[ei];
                if (!e.Object.IsLive || !e.Object.ActiveInHierarchy) continue;
                // The image goes in before the label, so an element's text lies over its own box.
                if (e.Image is { IsActiveAndEnabled: true } image && !covered[ei]) AddImage(image, Map(image.FilledRect), Size(image.CornerRadius));
                if (e.Label is { IsActiveAndEnabled: true } label)
                {
                    var color = label.Color;
                    // A label anywhere under a disabled button is drawn at half its alpha, so 255
                    // becomes 127.
                    if (label.Object.GetComponentInParent<Button>() is { Interactable: false }) color = color.WithAlpha((byte)(color.A * 0.5f));
                    if (color.A == 0) continue;
                    float px = Size(label.FontSize);
                    // Written as a negated comparison so that a NaN size is skipped as well as a
                    // tiny one.
                    if (!(px > 0.5f)) continue;
                    var font = FontFor(metrics, px);
                    var lines = label.LayoutLines();
                    for (int i = 0; i < lines.Count; i++)
                    {
                        // An empty line adds no draw, but its index still counts, so the lines
                        // after it keep their places.
                        if (string.IsNullOrEmpty(lines[i])) continue;
                        var origin = box.ToWindow(label.LineOrigin(i) * toScreen);
                        // Whole pixels keep the glyphs sharp. The line's extra spacing is split
                        // evenly above and below: a LineSpacing of 1.2 at 20 pixels would move the
                        // text down by 2.
                        var at = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y + (FontMetrics.LineSpacing - 1f) * 0.5f * px));
                        // Raylib reads a zero-terminated UTF-8 string, so an unmanaged copy is
                        // made. It lives until the next capture or DisposeScene frees it.
                        var text = Marshal.StringToCoTaskMemUTF8(lines[i]);
                        _uiTexts.Add(text);
                        _ui.Add(new UiDraw(UiKind.Text, new Rectangle(at.X, at.Y, 0, 0), Rl(color), 0, 0, default, default, text, font, px));
                    }
                }
            }
        }
    }

    /// <summary>
    /// Adds one draw for an image, the first that applies of picture, known icon, rounded box and
    /// plain box. A sprite name missing from the sheet falls through to a box.
    /// </summary>
    void AddImage(Fareway.Engine.Image image, Rect r, float radius)
    {
        var color = image.DrawColor;
        // Also keeps a zero side out of the roundness division below.
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        var c = Rl(color);
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.Picture is { } picture)
        {
            if (!_pictures.TryGetValue(picture, out var texture))
            {
                // The pixels need pinning only during the call, which copies them to the GPU. They
                // stay the picture's own, so the temporary Image must not be unloaded.
                fixed (byte* data = picture.Pixels)
                    texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                _pictures[picture] = texture;
            }
            _ui.Add(new UiDraw(UiKind.Texture, rect, c, 0, 0, texture, new Rectangle(0, 0, picture.Width, picture.Height), 0, default, 0));
            return;
        }
        if (image.Sprite is { Length: > 0 } sprite && _spriteIndex.TryGetValue(sprite, out int icon))
        {
            // The icon's square centred in the rect, grown by the sheet's margin on each side.
            float side = MathF.Min(r.Width, r.Height) * (1 + 2 * SpriteSheet.Margin);
            // Cells lie side by side in one row, so the icon's index gives its source x. For a 40
            // by 20 rect and a margin of 0.1, side is 24, and the square starts 8 to the right and
            // 2 above the rect's corner.
            var dest = new Rectangle(r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side);
            _ui.Add(new UiDraw(UiKind.Texture, dest, c, 0, 0, _sheet!.Texture, new Rectangle(icon * SpriteSheet.Cell, 0, SpriteSheet.Cell, SpriteSheet.Cell), 0, default, 0));
            return;
        }
        // Raylib takes roundness as a share of half the shorter side: radius 5 on a 40 by 20 box
        // gives 0.5, and 10 or more gives 1. The same radius of 5 gives 2 segments, raised to the
        // minimum of 4.
        if (radius > 0.5f)
            _ui.Add(new UiDraw(UiKind.Rounded, rect, c, MathF.Min(1f, 2f * radius / MathF.Min(r.Width, r.Height)), Math.Clamp((int)(radius / 2), 4, 16), default, default, 0, default, 0));
        else _ui.Add(new UiDraw(UiKind.Box, rect, c, 0, 0, default, default, 0, default, 0));
    }

    /// <summary>Which images lie wholly under an opaque plain box drawn later on the canvas: they would not show, and are left out.</summary>
    static bool[] Covered(IReadOnlyList<UiElement> elements)
    {
        // Goes from the last element to the first, so covers holds only boxes drawn later than the
        // one being judged, and a box is tested before it can join the list.
        var covered = new bool[elements.Count];
        var covers = new List<Rect>();
        for (int ei = elements.Count - 1; ei >= 0; ei--)
        {
            var e = elements[ei];
            if (e.Image is not { IsActiveAndEnabled: true } image || !e.Object.IsLive || !e.Object.ActiveInHierarchy) continue;
            var r = image.FilledRect;
            covered[ei] = covers.Any(c => r.X >= c.X && r.Y >= c.Y && r.Right <= c.Right && r.Bottom <= c.Bottom);
            // A covered box need not join, because whatever it hides is hidden by its own cover
            // too. Sixteen covers bound the search; after that images are still tested but no more
            // are added.
            if (covered[ei] || covers.Count == 16) continue;
            // Only a box that hides every pixel under it qualifies, so alpha, pictures, icons and
            // rounded corners rule it out. Boxes under 4096 square units are left out as they
            // would rarely cover anything.
            if (image.DrawColor.A == 255 && image.Picture is null && image.Sprite is not { Length: > 0 } && image.CornerRadius <= 0 && r.Width * r.Height >= 64 * 64)
                covers.Add(r);
        }
        return covered;
    }

    /// <summary>The game's icons painted into one texture (the game's own asset).</summary>
    void EnsureSheet()
    {
        if (_sheet is not null) return;
        _sheet = new SpriteSheet();
        _sheet.UseForShapes(); // paints it
        // Puts Raylib's own white texel back as the shapes texture after the sheet has been set
        // for it, so plain boxes do not sample the icon sheet.
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        var names = Sprites.Names.ToArray();
        // The order of the names is taken as the order of the cells in the sheet, as AddImage
        // turns this index into a cell position.
        for (int i = 0; i < names.Length; i++) _spriteIndex[names[i]] = i;
    }

    Font FontFor(FontMetrics metrics, float px)
    {
        // Half a pixel of slack avoids a jump to a larger size: 24.4 uses the 24 font, while 24.6
        // uses 32. Above 128.5 none is big enough, so the 128 font is scaled up.
        int size = FontSizes.FirstOrDefault(s => s >= px - 0.5f, FontSizes[^1]);
        if (_fonts.TryGetValue(size, out var font)) return font;
        var codepoints = metrics.Codepoints.ToArray();
        font = Raylib.LoadFontEx(metrics.Path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return _fonts[size] = font;
    }

    /// <summary>What moves, solid: inside the 3D pass after the static batches.</summary>
    void DrawMoving(ref int drawn)
    {
        if (!Full) return;
        foreach (var part in _movingSolid) DrawMoving(part, ref drawn);
        foreach (var part in _movingThinning) DrawMoving(part, ref drawn);
    }

    /// <summary>
    /// Tests the world-space box from the capture against the current view, so culling follows the
    /// camera even when the parts are not captured again.
    /// </summary>
    void DrawMoving(in Moving part, ref int drawn)
    {
        if (!Cull || _sight.Sees(part.Placed)) DrawPart(part, ref drawn);
    }

    /// <summary>
    /// Takes the plain list index, so a queued complement must be turned back first. Sight was
    /// already tested when the part was queued.
    /// </summary>
    void DrawSeeThrough(int index, ref int drawn) => DrawPart(_movingSeeThrough[index], ref drawn);

    void DrawPart(in Moving part, ref int drawn)
    {
        var shader = part.Small ? _vertexLit : _shader;
        // Set on the base shader, before shader may be swapped for its textured variant.
        if (part.Fade != LitShader.NoFade) shader.SetFade(part.Fade);
        if (part.Texture is { } texture)
        {
            shader = shader.Textured;
            shader.SetTexture(texture, part.Tile);
        }
        shader.SetSurface(part.Color, part.Emissive);
        Raylib.DrawMesh(part.Mesh, shader.Material, part.Transform);
        // The fade would otherwise stay for the parts drawn next. The base shader is chosen again
        // because shader may now be the textured one.
        if (part.Fade != LitShader.NoFade) (part.Small ? _vertexLit : _shader).SetFade(LitShader.NoFade);
        drawn++;
    }

    /// <summary>The light quads added onto the solid world, then the particles: inside the 3D pass, before the see-through surfaces.</summary>
    void DrawQuads(ref int drawn)
    {
        if (!Full || !_madeQuads) return;
        if (_poolQuads > 0)
        {
            int vertices = _poolQuads * 4;
            // Sends only the part in use: 10 quads are 40 vertices, hence 480 bytes of positions,
            // 320 of texture coordinates and 160 of colours. The numbers 0, 1 and 3 are Raylib's
            // buffer slots for those three.
            Raylib.UpdateMeshBuffer(_poolMesh, 0, _poolMesh.Vertices, vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_poolMesh, 1, _poolMesh.TexCoords, vertices * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_poolMesh, 3, _poolMesh.Colors, vertices * 4, 0);
            Raylib.SetShaderValue(_poolShader, _poolViewPos, _eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_poolShader, _poolFogRange, _fogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_poolShader, _poolFogAmount, _fogAmount, ShaderUniformDataType.Float);
            // The pools are still tested against the solid world's depth but write none, so
            // overlapping ones add up instead of hiding each other. With culling off they show
            // from either side.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginBlendMode(BlendMode.Additive);
            // Mesh is a struct, so lowering the triangle count on a copy limits the draw to the
            // filled quads and leaves the full-size mesh as it was.
            var mesh = _poolMesh;
            mesh.TriangleCount = _poolQuads * 2;
            Raylib.DrawMesh(mesh, _poolMaterial, Matrix4x4.Identity);
            Raylib.EndBlendMode();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            drawn++;
        }
        // Lines go through Raylib's own batch and are not counted in drawn.
        foreach (var (head, tail, color) in _hairlines) Raylib.DrawLine3D(head, tail, color);
        if (_strips > 0)
        {
            int vertices = _strips * 4;
            Raylib.UpdateMeshBuffer(_stripMesh, 0, _stripMesh.Vertices, vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_stripMesh, 3, _stripMesh.Colors, vertices * 4, 0);
            var mesh = _stripMesh;
            mesh.TriangleCount = _strips * 2;
            Raylib.DrawMesh(mesh, _stripMaterial, Matrix4x4.Identity);
            drawn++;
        }
    }

    /// <summary>The see-through parts that move in sight, into the far-to-near list of the static ones (as the complement of their index).</summary>
    void QueueSeeThrough(List<(float Distance, int Index)> list)
    {
        if (!Full) return;
        for (int i = 0; i < _movingSeeThrough.Count; i++)
        {
            var part = _movingSeeThrough[i];
            if (Cull && !_sight.Sees(part.Placed)) continue;
            // The complement is negative for every index, 0 becoming -1 and 3 becoming -4, so
            // these entries cannot be confused with static ones; applying ~ again gives the index
            // back. The squared distance sorts in the same order as the distance.
            list.Add((Vector3.DistanceSquared(part.Centre, _eye), ~i));
        }
    }

    /// <summary>The HUD over the 3D picture, in the order ours draws it, with Raylib's stock shapes, textures and text.</summary>
    void DrawUi()
    {
        // _sheet is null until a capture has reached the HUD, so nothing is drawn before then.
        if (!Full || _sheet is null) return;
        // Boxes with Raylib's own white texel, as ours now draws them (unfiltered, cheaper per pixel than
        // the icons' mip-mapped white patch).
        foreach (var d in _ui)
        {
            switch (d.Kind)
            {
                case UiKind.Box: Raylib.DrawRectangleRec(d.Rect, d.Color); break;
                case UiKind.Rounded: Raylib.DrawRectangleRounded(d.Rect, d.Roundness, d.Segments, d.Color); break;
                case UiKind.Texture: Raylib.DrawTexturePro(d.Texture, d.Source, d.Rect, Vector2.Zero, 0, d.Color); break;
                // The spacing of 0 adds no gap between glyphs beyond the font's own advances.
                case UiKind.Text: Raylib.DrawTextEx(d.Font, (sbyte*)d.Text, new Vector2(d.Rect.X, d.Rect.Y), d.Size, 0, d.Color); break;
            }
        }
    }

    /// <summary>Draws one bare frame and saves it as a PNG before it is shown.</summary>
    public void Shot(string file)
    {
        Raylib.BeginDrawing();
        DrawFrame();
        // Read before EndDrawing, which swaps the buffers and would leave the back buffer's
        // content undefined.
        var image = DesktopWindow.ReadFrame();
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Must run while the window is still open, as the unload calls need its graphics context.
    /// DrawUi must not follow, since the text entries' strings are freed here.
    /// </summary>
    void DisposeScene()
    {
        foreach (var m in _movingMeshes.Values)
            if (m is { } mesh) Raylib.UnloadMesh(mesh);
        _movingMeshes.Clear();
        if (_madeQuads)
        {
            Raylib.UnloadMesh(_poolMesh);
            Raylib.UnloadMesh(_stripMesh);
            // Unloads _poolShader too, as Raylib unloads a material's shader when it is not the
            // default one, so there is no separate call for it.
            Raylib.UnloadMaterial(_poolMaterial);
            Raylib.UnloadMaterial(_stripMaterial);
        }
        foreach (var text in _uiTexts) Marshal.FreeCoTaskMem(text);
        _uiTexts.Clear();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        foreach (var t in _pictures.Values) Raylib.UnloadTexture(t);
        _sheet?.Dispose();
    }
}
