using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// A texture the game paints itself, holding the tiles of one kind of surface side by side (every
/// facade in one, the ground's in another), so the host binds one texture for all of them. It is
/// painted once, the first time it is asked for (or ahead of time on a pool thread), and is the same
/// from then on: the host uploads it once and keeps it across scenes, and may then let the CPU copy
/// go (<see cref="DropPixels"/>): it is asked for again only by a second host, which paints it anew
/// the same way. A material names it by <see cref="Material.Texture"/> and picks its tile by
/// <see cref="Material.TextureTile"/>.
/// </summary>
public sealed class TextureAtlas
{
    readonly Action<TextureImage, ITextPainter?> _paint;
    readonly object _gate = new();
    readonly Dictionary<string, Vector4> _tiles = new();
    TextureImage? _image;
    byte[]? _mips;
    // The letters it was painted with, so a painting after a drop matches the first.
    ITextPainter? _letters;
    bool _dropped;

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

    /// <summary>
    /// The painted pixels; painted now if they are not yet (with <paramref name="letters"/> for any
    /// text; after <see cref="DropPixels"/>, with the letters of the first painting).
    /// </summary>
    public TextureImage Image(ITextPainter? letters = null) => Painted(letters).Image;

    (TextureImage Image, byte[] Mips) Painted(ITextPainter? letters, bool ahead = false)
    {
        lock (_gate)
        {
            if (_image is not null || (ahead && _dropped)) return (_image!, _mips!);
            if (_dropped) letters = _letters;
            var image = new TextureImage(Width, Height);
            _paint(image, letters);
            // The smaller levels are worked out here, on the thread that paints ahead of time, not by the GPU at upload.
            _mips = MipChain(image, out int levels);
            MipLevels = levels;
            _letters = letters;
            Volatile.Write(ref _image, image);
            return (image, _mips);
        }
    }

    /// <summary>
    /// Lets the painted pixels go once the host holds its own copy (on the GPU): they are megabytes
    /// the process would otherwise keep for the run. Its tiles, size and mip count stay, it is not
    /// painted ahead of time again, and one who asks for its pixels after this has them painted anew.
    /// </summary>
    public void DropPixels()
    {
        lock (_gate)
        {
            if (_image is null) return;
            Volatile.Write(ref _image, null);
            _mips = null;
            _dropped = true;
        }
    }

    /// <summary>Its pixels were let go after the host took them (<see cref="DropPixels"/>).</summary>
    public bool PixelsDropped { get { lock (_gate) return _dropped && _image is null; } }

    /// <summary>How many levels <see cref="MipmappedPixels"/> holds, the full size first.</summary>
    public int MipLevels { get; private set; }

    /// <summary>
    /// The painted pixels and every smaller level down to one pixel, each half the one before (each
    /// pixel the average of the four it stands for), one after another as the GPU takes them.
    /// </summary>
    public ReadOnlySpan<byte> MipmappedPixels(ITextPainter? letters = null) => Painted(letters).Mips;

    static byte[] MipChain(TextureImage image, out int levels)
    {
        int w = image.Width, h = image.Height, total = 0;
        levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += lw * lh * 4;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        var chain = new byte[total];
        image.Pixels.CopyTo(chain, 0);
        int from = 0, at = w * h * 4;
        for (int k = 1; k < levels; k++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = chain[from + (y0 * w + x0) * 4 + c] + chain[from + (y0 * w + x1) * 4 + c]
                            + chain[from + (y1 * w + x0) * 4 + c] + chain[from + (y1 * w + x1) * 4 + c];
                        chain[at + (y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            from = at;
            at += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return chain;
    }

    /// <summary>Paints on a pool thread now, so the host finds it ready; one that needs letters waits for the host.</summary>
    public void Preload()
    {
        if (NeedsLetters || IsPainted || PixelsDropped) return;
        // Not again once dropped: the host that dropped it has it, even if this starts only after that.
        ThreadPool.QueueUserWorkItem(static a => ((TextureAtlas)a!).Painted(null, ahead: true), this);
    }

    public override string ToString() => $"{Name} ({Width}x{Height}, {_tiles.Count} tiles)";
}
