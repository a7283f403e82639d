using System.Numerics;
using Raylib_cs;
using Rect = Fareway.Engine.Rect;

namespace Fareway.Desktop.Ui;

/// <summary>
/// The icons of <see cref="Sprites"/> painted once in white into one mip-mapped texture, so an icon on
/// screen is a single textured quad tinted by the image's colour instead of the dozens of tiny
/// triangles of its shapes: the software renderer pays for every triangle, and a minimap of round dots
/// was costing milliseconds a frame. The UI's plain boxes do not read it (see <see cref="UiRenderer"/>);
/// a white patch in it is kept for a drawer that wants boxes and icons in one batch.
/// </summary>
public sealed class SpriteSheet : IDisposable
{
    /// <summary>Pixels of one icon's cell; small icons on screen read from the smaller mip levels.</summary>
    public const int Cell = 128;

    /// <summary>
    /// A cell covers the icon's square grown by this much on each side: a few shapes (a line's
    /// thickness, the star's tips) reach a little past it.
    /// </summary>
    public const float Margin = 0.125f;

    readonly Dictionary<string, int> _index = new(StringComparer.OrdinalIgnoreCase);
    Texture2D _texture;
    Rectangle _white;
    bool _made;

    /// <summary>Whether the texture is painted and uploaded (on the first draw; it needs the window).</summary>
    public bool Ready => _made;

    public Texture2D Texture => _texture;

    /// <summary>
    /// Draws the named icon into the square centred in <paramref name="r"/>, tinted
    /// <paramref name="color"/>; false (and nothing drawn) for a name with no shape.
    /// </summary>
    public bool Draw(string name, Rect r, Raylib_cs.Color color)
    {
        EnsureMade();
        if (!_index.TryGetValue(name, out int i)) return false;
        float side = MathF.Min(r.Width, r.Height) * (1 + 2 * Margin);
        var dest = new Rectangle(r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side);
        Raylib.DrawTexturePro(_texture, new Rectangle(i * Cell, 0, Cell, Cell), dest, Vector2.Zero, 0, color);
        return true;
    }

    /// <summary>Has Raylib's rectangles, circles and rounded boxes read the white patch of this texture, so they batch with the icons.</summary>
    public void UseForShapes()
    {
        EnsureMade();
        Raylib.SetShapesTexture(_texture, _white);
    }

    /// <summary>Paints and uploads the sheet if not yet done: before the UI's first draw, which it would otherwise break into.</summary>
    public void EnsureMade()
    {
        if (_made) return;
        _made = true;
        var names = Sprites.Names.ToArray();
        for (int i = 0; i < names.Length; i++) _index[names[i]] = i;
        // One cell more, for the white patch; a power of two across so every mip level halves evenly.
        int width = 1;
        while (width < (names.Length + 1) * Cell) width *= 2;
        var target = Raylib.LoadRenderTexture(width, Cell);
        Raylib.BeginTextureMode(target);
        // Clear white, not black: where a filtered edge mixes in the clear colour it must not darken the tint.
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        float inner = Cell / (1 + 2 * Margin);
        for (int i = 0; i < names.Length; i++)
            Sprites.Draw(names[i], new Rect(i * Cell + (Cell - inner) / 2, (Cell - inner) / 2, inner, inner), Raylib_cs.Color.White);
        Raylib.DrawRectangle(names.Length * Cell, 0, Cell, Cell, Raylib_cs.Color.White);
        Raylib.EndTextureMode();

        // Read back upright (render targets come out bottom-up) and upload as a texture of its own with mip levels.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageMipmaps(ref image);
        _texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        // The middle of the patch, clear of its edges so filtering never reaches an icon.
        _white = new Rectangle(names.Length * Cell + Cell / 2 - 1, Cell / 2 - 1, 2, 2);
    }

    public void Dispose()
    {
        if (_made && _texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        _made = false;
    }
}
