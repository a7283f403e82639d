namespace Fareway.Engine;

/// <summary>
/// Pixels painted on the CPU for a texture: rows from the top, four bytes a pixel (R, G, B, A, not
/// premultiplied). What the host uploads; tests read it back.
/// </summary>
public sealed class TextureImage
{
    public TextureImage(int width, int height)
    {
        Width = Math.Clamp(width, 1, 4096);
        Height = Math.Clamp(height, 1, 4096);
        Pixels = new byte[Width * Height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Color this[int x, int y]
    {
        get
        {
            int i = Index(x, y);
            return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
        set
        {
            int i = Index(x, y);
            Pixels[i] = value.R; Pixels[i + 1] = value.G; Pixels[i + 2] = value.B; Pixels[i + 3] = value.A;
        }
    }

    /// <summary>Fills a rectangle of whole pixels, clipped to the image.</summary>
    public void Fill(int x, int y, int width, int height, Color c)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++) this[px, py] = c;
    }

    /// <summary>Lays <paramref name="c"/> over the pixel by <paramref name="amount"/> (0..1), keeping the pixel's alpha.</summary>
    public void Blend(int x, int y, Color c, float amount)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || !(amount > 0)) return;
        int i = Index(x, y);
        float a = MathF.Min(amount, 1f);
        Pixels[i] = (byte)(Pixels[i] + (c.R - Pixels[i]) * a + 0.5f);
        Pixels[i + 1] = (byte)(Pixels[i + 1] + (c.G - Pixels[i + 1]) * a + 0.5f);
        Pixels[i + 2] = (byte)(Pixels[i + 2] + (c.B - Pixels[i + 2]) * a + 0.5f);
    }

    int Index(int x, int y) => (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;

    public override string ToString() => $"{Width}x{Height} image";
}

/// <summary>Letters text into a texture with the host's font (street names on signs); given by the host.</summary>
public interface ITextPainter
{
    /// <summary>
    /// Draws one line of <paramref name="text"/> centred in the rectangle, as tall as fits it (at most
    /// <paramref name="pixelHeight"/>) and narrowed to its width, blended over what is there.
    /// </summary>
    void Letter(TextureImage image, string text, int x, int y, int width, int height, float pixelHeight, Color color);
}
