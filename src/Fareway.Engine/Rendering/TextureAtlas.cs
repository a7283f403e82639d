using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// A texture the game paints itself, holding the tiles of one kind of surface side by side (every
/// facade in one, the ground's in another), so the host binds one texture for all of them. It is
/// painted once, the first time it is asked for (or ahead of time on a pool thread), and is the same
/// from then on: the host uploads it once and keeps it across scenes. A material names it by
/// <see cref="Material.Texture"/> and picks its tile by <see cref="Material.TextureTile"/>.
/// </summary>
public sealed class TextureAtlas
{
    readonly Action<TextureImage, ITextPainter?> _paint;
    readonly object _gate = new();
    readonly Dictionary<string, Vector4> _tiles = new();
    TextureImage? _image;

    /// <param name="needsLetters">Its paint writes text, so it is painted only when the host gives its font.</param>
    public TextureAtlas(string name, int width, int height, Action<TextureImage, ITextPainter?> paint, bool needsLetters = false)
    {
        Name = name;
        Width = Math.Clamp(width, 1, 4096);
        Height = Math.Clamp(height, 1, 4096);
        _paint = paint ?? ((_, _) => { });
        NeedsLetters = needsLetters;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public bool NeedsLetters { get; }
    public bool IsPainted => Volatile.Read(ref _image) is not null;

    /// <summary>Names a tile: its pixel rectangle, kept as a rectangle of texture coordinates.</summary>
    public TextureAtlas Tile(string name, int x, int y, int width, int height)
    {
        _tiles[name] = new Vector4(x / (float)Width, y / (float)Height, width / (float)Width, height / (float)Height);
        return this;
    }

    /// <summary>The rectangle of texture coordinates (x, y, width, height) a tile covers; the whole atlas for a name it lacks.</summary>
    public Vector4 TileRect(string name) => _tiles.TryGetValue(name, out var r) ? r : Material.WholeTexture;

    public IReadOnlyCollection<string> Tiles => _tiles.Keys;

    /// <summary>The painted pixels; painted now if they are not yet (with <paramref name="letters"/> for any text).</summary>
    public TextureImage Image(ITextPainter? letters = null)
    {
        if (Volatile.Read(ref _image) is { } done) return done;
        lock (_gate)
        {
            if (_image is not null) return _image;
            var image = new TextureImage(Width, Height);
            _paint(image, letters);
            Volatile.Write(ref _image, image);
            return image;
        }
    }

    /// <summary>Paints on a pool thread now, so the host finds it ready; one that needs letters waits for the host.</summary>
    public void Preload()
    {
        if (NeedsLetters || IsPainted) return;
        ThreadPool.QueueUserWorkItem(static a => ((TextureAtlas)a!).Image(), this);
    }

    public override string ToString() => $"{Name} ({Width}x{Height}, {_tiles.Count} tiles)";
}
