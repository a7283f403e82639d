using System.Numerics;
using Raylib_cs;

namespace Fareway.Desktop.Ui;

/// <summary>
/// The font's glyphs on the GPU, rasterised at a few sizes and loaded the first time a size is needed.
/// Text is drawn from the smallest atlas at least as big as it is on screen, so it is never blown up
/// from a small bitmap, and glyphs are placed at the pen positions <see cref="FontMetrics"/> gives.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128];

    readonly FontMetrics _metrics;
    readonly Font?[] _fonts = new Font?[Sizes.Length];
    readonly int[] _codepoints;

    public FontAtlas(FontMetrics metrics)
    {
        _metrics = metrics;
        _codepoints = metrics.Codepoints.ToArray();
    }

    public FontMetrics Metrics => _metrics;

    /// <summary>How many sizes have been rasterised so far.</summary>
    public int LoadedSizes => _fonts.Count(f => f is not null);

    /// <summary>Draws one line with its top-left at <paramref name="topLeft"/> (window pixels).</summary>
    public void DrawLine(string line, Vector2 topLeft, float pixelSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(line) || !(pixelSize > 0.5f)) return;
        var font = FontFor(pixelSize);
        // Glyph boxes are one font size tall; the line is a little taller, so centre them in it.
        var pen = new Vector2(topLeft.X, topLeft.Y + (FontMetrics.LineSpacing - 1f) * 0.5f * pixelSize);
        foreach (var r in line.EnumerateRunes())
        {
            int cp = _metrics.Drawn(r);
            if (cp == 0) continue;
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y)), pixelSize, color);
            pen.X += _metrics.Advance(cp, pixelSize);
        }
    }

    Font FontFor(float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize - 0.5f) i++;
        if (_fonts[i] is { } loaded) return loaded;
        var font = Raylib.LoadFontEx(_metrics.Path, Sizes[i], _codepoints, _codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[i] = font;
        return font;
    }

    public void Dispose()
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f) Raylib.UnloadFont(f);
            _fonts[i] = null;
        }
    }
}
