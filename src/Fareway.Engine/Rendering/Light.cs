namespace Fareway.Engine;

public enum LightKind { Directional, Point, Spot }

/// <summary>
/// A light. A directional light shines along its object's forward axis; a point light reaches
/// <see cref="Range"/> all round; a spot light reaches <see cref="Range"/> along its forward axis in a
/// cone of <see cref="SpotAngle"/>. The host shows a point or spot light as the light it casts on the
/// ground <see cref="Height"/> below it (a pool under a street lamp, a beam ahead of a car) and as a
/// glow of <see cref="GlowSize"/> round the light itself (a lamp head, a tail light); a light at
/// intensity 0 shows nothing.
/// </summary>
public sealed class Light : Behaviour
{
    float _intensity = 1f, _range = 10f, _spotAngle = 40f, _height, _glow, _glowHeight;

    internal int RegistrySlot = -1;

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

    /// <summary>Full width of a spot light's cone, degrees (1 to 170).</summary>
    public float SpotAngle
    {
        get => _spotAngle;
        set { if (float.IsFinite(value)) _spotAngle = Math.Clamp(value, 1f, 170f); }
    }

    /// <summary>How far above the ground the light hangs, metres; 0: it casts no pool on the ground.</summary>
    public float Height
    {
        get => _height;
        set { if (float.IsFinite(value)) _height = MathF.Max(0, value); }
    }

    /// <summary>Radius of the glow drawn round the light itself, metres; 0: none.</summary>
    public float GlowSize
    {
        get => _glow;
        set { if (float.IsFinite(value)) _glow = MathF.Max(0, value); }
    }

    /// <summary>
    /// How far the glow is above the ground where the light casts no pool (a car's lamps), metres: where
    /// its reflection lies on a wet road. 0: <see cref="Height"/>; with both 0 the glow is mirrored nowhere.
    /// </summary>
    public float GlowHeight
    {
        get => _glowHeight;
        set { if (float.IsFinite(value)) _glowHeight = MathF.Max(0, value); }
    }

    protected internal override void OnEnable() => World.Render.AddLight(this);
    protected internal override void OnDisable() => World.Render.RemoveLight(this);
}
