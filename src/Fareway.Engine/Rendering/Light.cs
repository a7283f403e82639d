namespace Fareway.Engine;

public enum LightKind { Directional, Point }

/// <summary>A light. A directional light shines along its object's forward axis; a point light reaches <see cref="Range"/>.</summary>
public sealed class Light : Behaviour
{
    float _intensity = 1f, _range = 10f;

    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => _intensity;
        set { if (float.IsFinite(value)) _intensity = MathF.Max(0, value); }
    }

    public float Range
    {
        get => _range;
        set { if (float.IsFinite(value)) _range = MathF.Max(0, value); }
    }

    protected internal override void OnEnable() => World.Render.AddLight(this);
    protected internal override void OnDisable() => World.Render.RemoveLight(this);
}
