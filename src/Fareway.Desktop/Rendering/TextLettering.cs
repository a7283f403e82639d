using Fareway.Desktop.Ui;
using Fareway.Engine;
using Raylib_cs;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// Letters text into the game's painted textures (the street-name plates) with the UI's font, bold
/// face, read from the font file on the CPU: no window is needed, so the plates can be painted
/// before the first frame and checked by tests.
/// </summary>
public sealed unsafe class TextLettering : ITextPainter
{
    /// <summary>Size the glyphs are rasterised at; a plate's text is drawn at this or smaller.</summary>
    public const int GlyphSize = 48;

    readonly record struct Glyph(int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Coverage);

    readonly Dictionary<int, Glyph> _glyphs = new();
    readonly object _gate = new();

    public TextLettering(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Names on signs are Latin: the UI's other scripts would only slow the reading down.
        var codepoints = FontMetrics.GameCodepoints().Where(c => c < 0x180 || c > 0x2000).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, GlyphSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) throw new InvalidDataException($"cannot read the font {path}");
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                int w = g.Image.Width, h = g.Image.Height;
                var coverage = new byte[Math.Max(0, w * h)];
                // LoadFontData gives each glyph as an 8-bit coverage image.
                if (g.Image.Data is not null && coverage.Length > 0 && g.Image.Format == PixelFormat.UncompressedGrayscale)
                    new ReadOnlySpan<byte>(g.Image.Data, coverage.Length).CopyTo(coverage);
                _glyphs[g.Value] = new Glyph(w, h, g.OffsetX, g.OffsetY, g.AdvanceX > 0 ? g.AdvanceX : w, coverage);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>The bold face shipped beside the UI's font, or the UI's own when it is missing.</summary>
    public static string DefaultFontPath
    {
        get
        {
            var bold = Path.Combine(Path.GetDirectoryName(FontMetrics.DefaultFontPath)!, "DejaVuSans-Bold.ttf");
            return File.Exists(bold) ? bold : FontMetrics.DefaultFontPath;
        }
    }

    Glyph? GlyphOf(int codepoint) =>
        _glyphs.TryGetValue(codepoint, out var g) ? g : _glyphs.TryGetValue('?', out var q) ? q : null;

    public void Letter(TextureImage image, string text, int x, int y, int width, int height, float pixelHeight, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || width <= 0 || height <= 0) return;
        lock (_gate)
        {
            // The line's width and its ink's top and bottom at the rasterised size.
            float advance = 0;
            int top = int.MaxValue, bottom = int.MinValue;
            foreach (var r in text.EnumerateRunes())
            {
                if (GlyphOf(r.Value) is not { } g) continue;
                advance += g.Advance;
                if (g.Height > 0 && r.Value != ' ')
                {
                    top = Math.Min(top, g.OffsetY);
                    bottom = Math.Max(bottom, g.OffsetY + g.Height);
                }
            }
            if (advance <= 0 || top >= bottom) return;
            float scale = MathF.Min(MathF.Min(pixelHeight, height) / GlyphSize, width / advance);
            float inkHeight = (bottom - top) * scale;
            float penX = x + (width - advance * scale) / 2;
            float baseY = y + (height - inkHeight) / 2 - top * scale;
            foreach (var r in text.EnumerateRunes())
            {
                if (GlyphOf(r.Value) is not { } g) continue;
                Draw(image, g, penX + g.OffsetX * scale, baseY + g.OffsetY * scale, scale, color);
                penX += g.Advance * scale;
            }
        }
    }

    /// <summary>One glyph scaled by <paramref name="scale"/>, its coverage sampled bilinearly, laid over the image.</summary>
    static void Draw(TextureImage image, Glyph g, float left, float top, float scale, Engine.Color color)
    {
        if (g.Width == 0 || g.Height == 0) return;
        int x0 = (int)MathF.Floor(left), y0 = (int)MathF.Floor(top);
        int x1 = (int)MathF.Ceiling(left + g.Width * scale), y1 = (int)MathF.Ceiling(top + g.Height * scale);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                float gx = (px + 0.5f - left) / scale - 0.5f, gy = (py + 0.5f - top) / scale - 0.5f;
                float c = Sample(g, gx, gy);
                if (c > 0.004f) image.Blend(px, py, color, c);
            }
    }

    static float Sample(Glyph g, float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float At(int a, int b) => (uint)a < (uint)g.Width && (uint)b < (uint)g.Height ? g.Coverage[b * g.Width + a] / 255f : 0f;
        float t = At(ix, iy) + (At(ix + 1, iy) - At(ix, iy)) * fx;
        float u = At(ix, iy + 1) + (At(ix + 1, iy + 1) - At(ix, iy + 1)) * fx;
        return t + (u - t) * fy;
    }
}
