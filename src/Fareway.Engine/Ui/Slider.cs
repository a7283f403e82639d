using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, set by pressing or dragging along the
/// slider's rect from left (Min) to right (Max). An optional fill image and handle follow the value.
/// </summary>
public sealed class Slider : UiBehaviour
{
    readonly ListenerList<float> _changed = new();
    float _min, _max = 1, _value;
    bool _whole;
    Image? _fill;
    UiRect? _handle;

    public float Min { get => _min; set { if (Finite(value, nameof(Min))) { _min = value; Set(_value, true); } } }
    public float Max { get => _max; set { if (Finite(value, nameof(Max))) { _max = value; Set(_value, true); } } }

    /// <summary>Rounds the value to whole numbers (a volume in steps, a count).</summary>
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    /// <summary>Always within the range; a range given backwards (Min above Max) still works.</summary>
    public float Value { get => _value; set => Set(value, notify: true); }

    public float NormalizedValue
    {
        get
        {
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            return hi - lo < 1e-9f ? 0 : (_value - lo) / (hi - lo);
        }
        set
        {
            if (float.IsNaN(value)) return;
            float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
            Set(lo + (hi - lo) * MathUtil.Clamp01(value), notify: true);
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Image whose fill amount shows the value.</summary>
    public Image? Fill { get => _fill; set { _fill = value; ShowValue(); } }

    /// <summary>Handle moved along the slider by its anchors.</summary>
    public UiRect? Handle { get => _handle; set { _handle = value; ShowValue(); } }

    public event Action<float>? OnValueChanged { add => _changed.Add(value); remove => _changed.Remove(value); }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Sets the value from a point in the canvas (a press or a drag).</summary>
    internal void SetFromPointer(Vector2 canvasPoint)
    {
        var r = Rect;
        if (r.Width <= 0) return;
        NormalizedValue = (canvasPoint.X - r.X) / r.Width;
    }

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            World.Log.Write($"slider '{Name}': value NaN ignored");
            return;
        }
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (_whole)
        {
            // Rounding may step outside a range whose ends are not whole: take the nearest whole number
            // inside, and when the range holds none, the end nearest to what was asked for.
            var r = MathF.Round(v, MidpointRounding.AwayFromZero);
            if (r < lo) r = MathF.Ceiling(lo);
            if (r > hi) r = MathF.Floor(hi);
            v = r >= lo && r <= hi ? r : v - lo <= hi - v ? lo : hi;
        }
        if (v == _value) { ShowValue(); return; }
        _value = v;
        ShowValue();
        // The context is only written out for listeners to be told: a gauge set every frame by code makes no garbage.
        if (notify && _changed.Count > 0) _changed.Raise(World, v, $"value-changed listener of {this}");
    }

    void ShowValue()
    {
        float n = NormalizedValue;
        if (_fill is not null) _fill.FillAmount = n;
        if (_handle is not null)
        {
            _handle.AnchorMin = _handle.AnchorMin with { X = n };
            _handle.AnchorMax = _handle.AnchorMax with { X = n };
        }
    }

    bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        World.Log.Write($"slider '{Name}': {what} must be a finite number, {v} ignored");
        return false;
    }
}
