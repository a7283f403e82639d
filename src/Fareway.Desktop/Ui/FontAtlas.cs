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

    /// <summary>
    /// The sizes the opening screens (the splash, the menu) draw with. Rasterising a size is most of the
    /// cost of loading it (the largest, for titles, takes tens of milliseconds), so these are rasterised on
    /// another core while the window opens; the others are loaded when first drawn.
    /// </summary>
    public static readonly int[] OpeningSizes = [128, 48, 32, 24, 16];

    /// <summary>Padding around each glyph in an atlas, as the library's own font loading uses.</summary>
    const int GlyphPadding = 4;

    readonly FontMetrics _metrics;
    readonly Font?[] _fonts = new Font?[Sizes.Length];
    readonly int[] _codepoints;
    readonly Dictionary<int, Task<Rasterised?>> _ahead;

    /// <param name="ahead">Sizes being rasterised on other cores (<see cref="RasteriseAhead"/>), taken when first drawn.</param>
    public FontAtlas(FontMetrics metrics, Dictionary<int, Task<Rasterised?>>? ahead = null)
    {
        _metrics = metrics;
        _codepoints = metrics.Codepoints.ToArray();
        _ahead = ahead ?? new();
    }

    /// <summary>A size rasterised without the GPU: its glyphs and the atlas image, waiting for the upload.</summary>
    public readonly record struct Rasterised(Font Font, Image Atlas);

    /// <summary>
    /// Starts rasterising <paramref name="sizes"/> of the font at <paramref name="path"/> on a thread of its
    /// own (no window needed), in the order given. A size that cannot be made there comes out null and is
    /// loaded when first drawn, as the others are.
    /// </summary>
    public static Dictionary<int, Task<Rasterised?>> RasteriseAhead(string path, int[] sizes)
    {
        var jobs = sizes.ToDictionary(s => s, _ => new TaskCompletionSource<Rasterised?>(TaskCreationOptions.RunContinuationsAsynchronously));
        var thread = new Thread(() =>
        {
            byte[]? data = null;
            foreach (var (size, job) in jobs) job.SetResult(TryRasterise(ref data, path, size));
        })
        { IsBackground = true, Name = "font atlases" };
        thread.Start();
        return jobs.ToDictionary(kv => kv.Key, kv => kv.Value.Task);
    }

    /// <summary>One size, or null when the font cannot be read (<paramref name="data"/> is read once, on first use).</summary>
    public static Rasterised? TryRasterise(ref byte[]? data, string path, int size)
    {
        try { return Rasterise(data ??= File.ReadAllBytes(path), size, FontMetrics.GameCodepoints()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>
    /// Frees each glyph's own copy of its pixels, keeping its size: text is drawn from the atlas, and the
    /// copies of a large size (the library keeps one per glyph) came to megabytes.
    /// </summary>
    static void DropGlyphPixels(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            Raylib.MemFree(image.Data);
            image.Data = null;
        }
    }

    /// <summary>Frees a size rasterised and never uploaded; no window is needed.</summary>
    public static void Free(Rasterised made)
    {
        Raylib.UnloadImage(made.Atlas);
        Raylib.UnloadFontData(made.Font.Glyphs, made.Font.GlyphCount);
        Raylib.MemFree(made.Font.Recs);
    }

    /// <summary>What the library's font loading does up to the texture: the glyphs, packed into one atlas image.</summary>
    static Rasterised Rasterise(byte[] data, int size, int[] codepoints)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            font.Glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (font.Glyphs is null) throw new InvalidDataException($"cannot rasterise the font at {size} px");
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
        font.Recs = recs;
        DropGlyphPixels(font);
        return new Rasterised(font, atlas);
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
            if (cp != ' ')
            {
                var at = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
                if (TrimGlyphQuads) DrawGlyph(font, cp, at, pixelSize, color);
                else Raylib.DrawTextCodepoint(font, cp, at, pixelSize, color);
            }
            pen.X += _metrics.Advance(cp, pixelSize);
        }
    }

    /// <summary>Glyph quads cut to what filtering reaches (see <see cref="DrawGlyph"/>); off only to compare the pictures.</summary>
    public bool TrimGlyphQuads { get; set; } = true;

    /// <summary>
    /// One glyph's quad, as the library draws it but with one texel of its padding round the glyph
    /// instead of all of it: filtering reaches no further, and the rest is clear pixels blended for nothing.
    /// </summary>
    static void DrawGlyph(Font font, int codepoint, Vector2 position, float pixelSize, Raylib_cs.Color color)
    {
        int index = Raylib.GetGlyphIndex(font, codepoint);
        var rec = font.Recs[index];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var glyph = font.Glyphs[index];
        float scale = pixelSize / font.BaseSize;
        float margin = MathF.Min(1, font.GlyphPadding);
        var source = new Rectangle(rec.X - margin, rec.Y - margin, rec.Width + 2 * margin, rec.Height + 2 * margin);
        var dest = new Rectangle(position.X + (glyph.OffsetX - margin) * scale, position.Y + (glyph.OffsetY - margin) * scale,
            source.Width * scale, source.Height * scale);
        Raylib.DrawTexturePro(font.Texture, source, dest, Vector2.Zero, 0, color);
    }

    Font FontFor(float pixelSize)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize - 0.5f) i++;
        if (_fonts[i] is { } loaded) return loaded;
        Font font;
        if (_ahead.Remove(Sizes[i], out var ahead) && ahead.Result is { } made)
        {
            (font, var atlas) = made;
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
        }
        else
        {
            font = Raylib.LoadFontEx(_metrics.Path, Sizes[i], _codepoints, _codepoints.Length);
            DropGlyphPixels(font);
        }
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
        ForgetAhead();
    }

    /// <summary>
    /// Frees the sizes rasterised ahead that have not been drawn (an opening screen that never came, the
    /// title size for a new player's profile screens): a size drawn later is loaded then, as any other.
    /// </summary>
    public void ForgetAhead()
    {
        foreach (var ahead in _ahead.Values)
            if (ahead.Result is { } made) Free(made);
        _ahead.Clear();
    }
}
