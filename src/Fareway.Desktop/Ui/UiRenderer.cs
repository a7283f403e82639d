using System.Numerics;
using Fareway.Engine;
using Raylib_cs;
using Color = Fareway.Engine.Color;
using Rect = Fareway.Engine.Rect;

namespace Fareway.Desktop.Ui;

/// <summary>
/// Draws the UI the engine keeps: every shown canvas from the lowest sort order up, each element back
/// to front, scaled from the reference resolution into the letterboxed part of the window.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>How much a label on a button that cannot be pressed fades.</summary>
    const float DisabledTextAlpha = 0.5f;

    readonly FontAtlas _font;
    readonly SpriteSheet _sprites = new();
    readonly EngineLog _log;
    readonly HashSet<string> _unknownSprites = new();
    readonly Dictionary<Picture, Texture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<TextLabel, Button?> _labelButtons = new(ReferenceEqualityComparer.Instance);
    int _labelButtonsVersion = -1;

    public UiRenderer(FontAtlas font, EngineLog log)
    {
        _font = font;
        _log = log;
    }

    /// <summary>Elements drawn in the last frame, for the benchmark and tests.</summary>
    public int DrawnElements { get; private set; }

    /// <summary>
    /// Leave out a box wholly under an opaque plain box drawn later on its canvas (the minimap's land
    /// under its roads): the software renderer pays for every pixel it blends, seen or not. Off only
    /// to compare the pictures.
    /// </summary>
    public bool SkipCovered { get; set; } = true;

    /// <summary>Images left out in the last frame as wholly covered.</summary>
    public int CoveredImages { get; private set; }

    /// <summary>Most covering boxes looked at per canvas: the big ones come first, and a few do the work.</summary>
    const int MaxCovers = 16;

    /// <summary>Covers smaller than this (canvas pixels squared) are not worth looking at: they hide little.</summary>
    const float MinCoverArea = 64 * 64;

    readonly Rect[] _covers = new Rect[MaxCovers];
    bool[] _covered = new bool[64];
    Rect[] _holes = new Rect[64];

    /// <summary>Images drawn in the last frame round a hole where a later opaque box covers them.</summary>
    public int HoledImages { get; private set; }

    /// <summary>
    /// Marks in <see cref="_covered"/> each element whose image lies wholly inside an opaque plain box
    /// of a later element on the same canvas, walking from the top down; for one only partly under such
    /// a box (the minimap's panel under its map), keeps in <see cref="_holes"/> the biggest part covered.
    /// </summary>
    void FindCovered(IReadOnlyList<UiElement> elements)
    {
        if (_covered.Length < elements.Count)
        {
            _covered = new bool[Math.Max(elements.Count, _covered.Length * 2)];
            _holes = new Rect[_covered.Length];
        }
        int covers = 0;
        for (int ei = elements.Count - 1; ei >= 0; ei--)
        {
            _covered[ei] = false;
            _holes[ei] = default;
            var e = elements[ei];
            if (e.Image is not { IsActiveAndEnabled: true } image || !e.Object.IsLive || !e.Object.ActiveInHierarchy) continue;
            var r = image.FilledRect;
            float most = MinCoverArea;
            for (int c = 0; c < covers; c++)
            {
                if (Inside(r, _covers[c])) { _covered[ei] = true; break; }
                var overlap = Overlap(r, _covers[c]);
                if (overlap.Width * overlap.Height >= most)
                {
                    most = overlap.Width * overlap.Height;
                    _holes[ei] = overlap;
                }
            }
            if (_covered[ei] || covers == MaxCovers) continue;
            bool opaqueBox = image.DrawColor.A == 255 && image.Picture is null && image.Sprite is not { Length: > 0 } && image.CornerRadius <= 0;
            if (opaqueBox && r.Width * r.Height >= MinCoverArea) _covers[covers++] = r;
        }
    }

    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <summary>Where two rects overlap; empty (zero or negative size) where they do not.</summary>
    static Rect Overlap(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new Rect(x, y, MathF.Min(a.Right, b.Right) - x, MathF.Min(a.Bottom, b.Bottom) - y);
    }

    public void Draw(World world, Letterbox box, double realTime)
    {
        DrawnElements = 0;
        CoveredImages = 0;
        HoledImages = 0;
        var ui = world.Ui;
        var layers = ui.DrawList();
        if (ui.DrawListVersion != _labelButtonsVersion)
        {
            _labelButtons.Clear();
            _labelButtonsVersion = ui.DrawListVersion;
        }
        // Plain boxes read Raylib's own white texel, unfiltered. Reading a white patch of the icons'
        // mip-mapped sheet instead would batch them with the icons, but the software renderer then
        // filters every pixel of every panel: that cost more than the batches it saved.
        _sprites.EnsureMade();
        Raylib.SetShapesTexture(DefaultShapes, new Rectangle(0, 0, 1, 1));
        // Indexed, not foreach: the lists come as IReadOnlyList, whose enumerator would be boxed every frame.
        for (int li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            var canvas = layer.Canvas;
            // Canvas pixels to window pixels: the canvas's own resolution onto the reference screen, then the letterbox.
            var toScreen = new Vector2(Canvas.ScreenWidth / canvas.ReferenceWidth, Canvas.ScreenHeight / canvas.ReferenceHeight);
            var map = new CanvasMap(box, toScreen);
            var elements = layer.Elements;
            if (SkipCovered) FindCovered(elements);
            for (int ei = 0; ei < elements.Count; ei++)
            {
                var e = elements[ei];
                if (!e.Object.IsLive || !e.Object.ActiveInHierarchy) continue;
                if (e.Image is { IsActiveAndEnabled: true } image)
                {
                    if (SkipCovered && _covered[ei]) CoveredImages++;
                    else if (SkipCovered && _holes[ei].Width > 0) DrawAround(image, map, map.Map(_holes[ei]));
                    else DrawImage(image, map);
                }
                if (e.Label is { IsActiveAndEnabled: true } label) DrawLabel(label, map);
                if (e.Input is { IsActiveAndEnabled: true, IsFocused: true } input) DrawCaret(input, map, realTime);
                DrawnElements++;
            }
        }
    }

    /// <summary>Raylib's own white texel, what its shapes read by default.</summary>
    static Texture2D DefaultShapes => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    readonly record struct CanvasMap(Letterbox Box, Vector2 ToScreen)
    {
        public Rect Map(Rect r) => Box.ToWindow(new Rect(r.X * ToScreen.X, r.Y * ToScreen.Y, r.Width * ToScreen.X, r.Height * ToScreen.Y));
        public Vector2 Map(Vector2 p) => Box.ToWindow(p * ToScreen);
        public float Size(float canvasHeight) => canvasHeight * ToScreen.Y * Box.Scale;
    }

    /// <summary>
    /// Draws the image in up to four bands round <paramref name="hole"/> (window pixels), each cut by the
    /// scissor, so the pixels an opaque box will paint over are neither filled nor blended. The hole
    /// keeps a pixel clear of the box's edges, so no pixel the box might leave is lost.
    /// </summary>
    void DrawAround(Engine.Image image, CanvasMap map, Rect hole)
    {
        var r = map.Map(image.FilledRect);
        int left = (int)MathF.Floor(r.X), top = (int)MathF.Floor(r.Y);
        int right = (int)MathF.Ceiling(r.Right), bottom = (int)MathF.Ceiling(r.Bottom);
        int holeLeft = Math.Max(left, (int)MathF.Ceiling(hole.X) + 1), holeTop = Math.Max(top, (int)MathF.Ceiling(hole.Y) + 1);
        int holeRight = Math.Min(right, (int)MathF.Floor(hole.Right) - 1), holeBottom = Math.Min(bottom, (int)MathF.Floor(hole.Bottom) - 1);
        if (holeRight <= holeLeft || holeBottom <= holeTop)
        {
            DrawImage(image, map);
            return;
        }
        HoledImages++;
        Band(image, map, left, top, right, holeTop);
        Band(image, map, left, holeBottom, right, bottom);
        Band(image, map, left, holeTop, holeLeft, holeBottom);
        Band(image, map, holeRight, holeTop, right, holeBottom);
    }

    void Band(Engine.Image image, CanvasMap map, int left, int top, int right, int bottom)
    {
        if (right <= left || bottom <= top) return;
        Raylib.BeginScissorMode(left, top, right - left, bottom - top);
        DrawImage(image, map);
        Raylib.EndScissorMode();
    }

    void DrawImage(Engine.Image image, CanvasMap map)
    {
        var color = image.DrawColor;
        if (color.A == 0) return;
        var r = map.Map(image.FilledRect);
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = ToRaylib(color);
        if (image.Picture is { } picture)
        {
            DrawPicture(picture, r, c);
            return;
        }
        if (image.Sprite is { Length: > 0 } sprite)
        {
            if (_sprites.Draw(sprite, r, c)) return;
            if (_unknownSprites.Add(sprite)) _log.Write($"ui: no sprite named '{sprite}' (image '{image.Name}'); drawn as a plain box");
        }
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float radius = map.Size(image.CornerRadius);
        if (radius > 0.5f)
        {
            float roundness = MathF.Min(1f, 2f * radius / MathF.Min(r.Width, r.Height));
            Raylib.DrawRectangleRounded(rec, roundness, Math.Clamp((int)(radius / 2), 4, 16), c);
        }
        else Raylib.DrawRectangleRec(rec, c);
    }

    /// <summary>A painted picture stretched over the rect; its texture is made the first time it is drawn and kept.</summary>
    unsafe void DrawPicture(Picture picture, Rect r, Raylib_cs.Color tint)
    {
        if (!_pictures.TryGetValue(picture, out var texture))
        {
            fixed (byte* data = picture.Pixels)
            {
                var img = new Raylib_cs.Image
                {
                    Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _pictures[picture] = texture;
        }
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(r.X, r.Y, r.Width, r.Height), System.Numerics.Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        foreach (var t in _pictures.Values) Raylib.UnloadTexture(t);
        _pictures.Clear();
        _sprites.Dispose();
    }

    void DrawLabel(TextLabel label, CanvasMap map)
    {
        var color = label.Color;
        if (ButtonOf(label) is { Interactable: false }) color = color.WithAlpha((byte)(color.A * DisabledTextAlpha));
        if (color.A == 0) return;
        var lines = label.LayoutLines();
        float px = map.Size(label.FontSize);
        var c = ToRaylib(color);
        for (int i = 0; i < lines.Count; i++)
            _font.DrawLine(lines[i], map.Map(label.LineOrigin(i)), px, c);
    }

    Button? ButtonOf(TextLabel label)
    {
        if (!_labelButtons.TryGetValue(label, out var button))
            _labelButtons[label] = button = label.Object.GetComponentInParent<Button>();
        return button;
    }

    void DrawCaret(TextInput input, CanvasMap map, double realTime)
    {
        // Blinks at about two times a second, on first so the player sees where typing goes at once.
        if (realTime % 1.0 > 0.55) return;
        var label = input.TextDisplay ?? input.GetComponent<TextLabel>();
        Rect rect;
        float size;
        Alignment alignment;
        Color color;
        if (label is not null)
        {
            rect = label.Rect;
            size = label.FontSize;
            alignment = label.Alignment;
            color = label.Color;
        }
        else
        {
            rect = input.Rect;
            size = rect.Height * 0.6f;
            alignment = Alignment.Left;
            color = Color.White;
        }
        var text = input.Text;
        var metrics = _font.Metrics;
        float lineHeight = FontMetrics.LineSpacing * size;
        float full = metrics.LineWidth(text, size);
        var origin = TextLayout.LineOrigin(rect, alignment, MathF.Min(full, rect.Width), 0, 1, lineHeight);
        float before = metrics.LineWidth(text.AsSpan(0, Math.Clamp(input.CaretIndex, 0, text.Length)), size);
        float x = MathF.Min(origin.X + before, rect.Right);
        var top = map.Map(new Vector2(x, origin.Y + lineHeight * 0.1f));
        var bottom = map.Map(new Vector2(x, origin.Y + lineHeight * 0.9f));
        Raylib.DrawLineEx(top, bottom, MathF.Max(1.5f, map.Size(2f)), ToRaylib(color));
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
