namespace Fareway.Engine;

/// <summary>
/// A small picture the game paints itself (an avatar, a flag, a logo) instead of shipping an image file.
/// The pixels are painted the first time someone asks for them, so a headless run that never draws
/// never paints; the host turns them into a texture once and draws it into an <see cref="Image"/>'s rect.
/// </summary>
public sealed class Picture
{
    readonly Action<PictureCanvas> _paint;
    byte[]? _pixels;

    public Picture(string name, int width, int height, Action<PictureCanvas> paint)
    {
        Name = string.IsNullOrEmpty(name) ? "picture" : name;
        Width = Math.Clamp(width, 1, 1024);
        Height = Math.Clamp(height, 1, 1024);
        _paint = paint ?? (_ => { });
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width over height: what an image keeps when it fits the picture into its rect.</summary>
    public float Aspect => Width / (float)Height;

    /// <summary>Whether the pixels have been painted yet.</summary>
    public bool IsPainted => _pixels is not null;

    /// <summary>Rows from the top, four bytes a pixel (R, G, B, A, not premultiplied).</summary>
    public ReadOnlySpan<byte> Pixels
    {
        get
        {
            if (_pixels is null)
            {
                var canvas = new PictureCanvas(Width, Height);
                _paint(canvas);
                _pixels = canvas.ToBytes();
            }
            return _pixels;
        }
    }

    public Color PixelAt(int x, int y)
    {
        var p = Pixels;
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return new Color(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
