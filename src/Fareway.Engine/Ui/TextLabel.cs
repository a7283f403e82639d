using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// Text drawn in its rect. The engine decides the lines (<see cref="LayoutLines"/>) with the measurer
/// installed on <see cref="UiSystem.TextMeasurer"/>; the host draws those lines one
/// <see cref="LineHeight"/> apart, placed by <see cref="Alignment"/>.
/// </summary>
public sealed class TextLabel : UiBehaviour
{
    string _text = "";
    float _fontSize = 24;

    // Layouts are asked for every frame by the host; they are kept until an input to them changes.
    ITextMeasurer? _cacheMeasurer;
    string? _cacheText;
    float _cacheSize, _cacheWidth = float.NaN, _cacheHeight = float.NaN;
    bool _cacheWrap;
    TextOverflow _cacheOverflow;
    List<string>? _wrapped, _fitted, _oneLine;

    public string Text { get => _text; set => _text = value ?? ""; }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                World.Log.Write($"label '{Name}': font size must be a positive number, {value} ignored");
                return;
            }
            _fontSize = value;
        }
    }

    public Color Color { get; set; } = Color.White;
    public Alignment Alignment { get; set; } = Alignment.TopLeft;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    public bool RaycastTarget { get; set; } = true;

    ITextMeasurer Measurer => World.Ui.TextMeasurer;

    /// <summary>Distance between the tops of two lines.</summary>
    public float LineHeight => Measurer.Measure("M", _fontSize).Y;

    /// <summary>The lines to draw, wrapped to the rect's width and fitted as <see cref="Overflow"/> says.</summary>
    public IReadOnlyList<string> LayoutLines()
    {
        Refresh();
        return _fitted!;
    }

    /// <summary>Height the text needs at the rect's current width, every wrapped line counted; 0 for empty text.</summary>
    public float PreferredHeight
    {
        get
        {
            Refresh();
            return _wrapped!.Count * LineHeight;
        }
    }

    /// <summary>Width of the widest line when nothing is wrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            // A measurer gives the widest line of a text itself; only a text with '\r' line ends is split
            // first (a cash label re-fitted at every coin then makes no list of lines).
            if (!_text.Contains('\r')) return _text.Length == 0 ? 0 : Measurer.Measure(_text, _fontSize).X;
            float widest = 0;
            foreach (var line in TextLayout.Wrap(_text, _fontSize, 0, wrap: false, Measurer))
                widest = MathF.Max(widest, Measurer.Measure(line, _fontSize).X);
            return widest;
        }
    }

    /// <summary>Top-left point at which the host draws line <paramref name="index"/> of the current layout.</summary>
    public Vector2 LineOrigin(int index)
    {
        var lines = LayoutLines();
        if ((uint)index >= (uint)lines.Count) return Rect.Position;
        return TextLayout.LineOrigin(Rect, Alignment, Measurer.Measure(lines[index], _fontSize).X, index, lines.Count, LineHeight);
    }

    void Refresh()
    {
        var rect = Rect;
        var measurer = Measurer;
        bool wrapStale = _wrapped is null || !ReferenceEquals(measurer, _cacheMeasurer) || _cacheText != _text ||
                         _cacheSize != _fontSize || _cacheWidth != rect.Width || _cacheWrap != Wrap;
        if (wrapStale && TextLayout.IsOneFittingLine(_text, _fontSize, rect.Width, Wrap, Overflow, measurer))
        {
            // The common case, a counter or a caption on one line that fits: rewritten in place, so
            // a label that changes every frame (a distance, a clock) makes no garbage.
            _oneLine ??= new List<string>(1) { "" };
            _oneLine[0] = _text;
            _wrapped = _fitted = _oneLine;
            _cacheMeasurer = measurer;
            _cacheText = _text;
            _cacheSize = _fontSize;
            _cacheWidth = rect.Width;
            _cacheWrap = Wrap;
            _cacheHeight = rect.Height;
            _cacheOverflow = Overflow;
            return;
        }
        if (wrapStale)
        {
            _wrapped = TextLayout.Wrap(_text, _fontSize, rect.Width, Wrap, measurer);
            _cacheMeasurer = measurer;
            _cacheText = _text;
            _cacheSize = _fontSize;
            _cacheWidth = rect.Width;
            _cacheWrap = Wrap;
        }
        if (wrapStale || _fitted is null || _cacheHeight != rect.Height || _cacheOverflow != Overflow)
        {
            _fitted = TextLayout.Fit(_wrapped!, Overflow, _fontSize, rect.Width, rect.Height, LineHeight, measurer);
            _cacheHeight = rect.Height;
            _cacheOverflow = Overflow;
        }
    }
}
