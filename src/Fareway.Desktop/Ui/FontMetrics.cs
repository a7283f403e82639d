using System.Globalization;
using System.Numerics;
using System.Text;
using Fareway.Engine;
using Raylib_cs;

namespace Fareway.Desktop.Ui;

/// <summary>
/// Glyph widths of the game's font, read from the font file itself (no window needed), and the
/// measurer the UI lays text out with. The UI renderer places every glyph at the pen positions
/// worked out here, so a line is exactly as wide on screen as it was when it was wrapped.
/// </summary>
public sealed unsafe class FontMetrics : ITextMeasurer
{
    /// <summary>Size the widths are read at; large, so rounding to whole pixels hardly matters.</summary>
    public const int MetricsSize = 128;

    /// <summary>Distance between two lines' tops, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    readonly Dictionary<int, float> _advance = new();
    readonly float _fallbackAdvance;

    FontMetrics(string path, int[] codepoints, Dictionary<int, float> advance, float fallback)
    {
        Path = path;
        Codepoints = codepoints;
        _advance = advance;
        _fallbackAdvance = fallback;
    }

    public string Path { get; }

    /// <summary>The characters the font is loaded with; others draw as '?'.</summary>
    public IReadOnlyList<int> Codepoints { get; }

    /// <summary>The regular face shipped with the game.</summary>
    public static string DefaultFontPath => System.IO.Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");

    /// <summary>
    /// Printable ASCII, Latin-1, Latin Extended-A, Greek and the basic Cyrillic letters (the names a
    /// player types into the licence profile), and the punctuation the game writes: the ellipsis that cut text ends with, dashes, curly quotes,
    /// the bullet and the euro sign.
    /// </summary>
    public static int[] GameCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x386; c <= 0x3CE; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }

    public static FontMetrics Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var codepoints = GameCodepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, MetricsSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) throw new InvalidDataException($"cannot read the font {path}");
        try { return FromGlyphs(path, codepoints, glyphs); }
        finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
    }

    /// <summary>The widths of the game's characters from an atlas rasterised at <see cref="MetricsSize"/>, which holds their glyphs.</summary>
    internal static FontMetrics FromAtlas(string path, FontAtlas.Rasterised atlas) => FromGlyphs(path, GameCodepoints(), atlas.Font.Glyphs);

    static FontMetrics FromGlyphs(string path, int[] codepoints, GlyphInfo* glyphs)
    {
        var advance = new Dictionary<int, float>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            float a = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width;
            advance[g.Value] = a / MetricsSize;
        }
        var fallback = advance.TryGetValue('?', out var q) ? q : 0.5f;
        return new FontMetrics(path, codepoints, advance, fallback);
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>
    /// What is drawn for a code point: itself when the font has it, nothing for marks that join the
    /// character before them and for control characters, '?' for anything else.
    /// </summary>
    public int Drawn(Rune r)
    {
        if (_advance.ContainsKey(r.Value)) return r.Value;
        var cat = Rune.GetUnicodeCategory(r);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format or UnicodeCategory.Control)
            return 0;
        return '?';
    }

    /// <summary>Pen advance of a drawn code point at <paramref name="fontSize"/>.</summary>
    public float Advance(int drawn, float fontSize) =>
        drawn == 0 ? 0 : (_advance.TryGetValue(drawn, out var a) ? a : _fallbackAdvance) * fontSize;

    public float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        float w = 0;
        foreach (var r in line.EnumerateRunes()) w += Advance(Drawn(r), fontSize);
        return w;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        text ??= "";
        if (!(fontSize > 0)) return Vector2.Zero;
        float widest = 0;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var line = text.AsSpan(start, i - start);
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            widest = MathF.Max(widest, LineWidth(line, fontSize));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest, lines * LineSpacing * fontSize);
    }
}
