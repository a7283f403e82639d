namespace Fareway.Engine;

/// <summary>
/// How a surface looks. Scenes build a palette of materials and share them among renderers; the
/// host re-reads a material only when its <see cref="Version"/> moves.
/// </summary>
public sealed class Material
{
    /// <summary>A tile that is the whole texture.</summary>
    public static readonly System.Numerics.Vector4 WholeTexture = new(0, 0, 1, 1);

    Color _color = Color.White, _emissive = Color.Black;
    System.Numerics.Vector4 _tile = WholeTexture;
    float _emissiveStrength;
    string? _texture;
    bool _transparent;
    float _drawDistance = float.PositiveInfinity;

    public Material(string name, Color color)
    {
        Name = name;
        _color = color;
    }

    public string Name { get; }

    public Color Color { get => _color; set => Set(ref _color, value); }

    /// <summary>Light the surface gives off itself: lit windows, lamps and headlights at night.</summary>
    public Color EmissiveColor { get => _emissive; set => Set(ref _emissive, value); }

    public float EmissiveStrength
    {
        get => _emissiveStrength;
        set => Set(ref _emissiveStrength, float.IsFinite(value) && value > 0 ? value : 0);
    }

    /// <summary>
    /// Name of a texture or sprite the host generates (a <see cref="TextureAtlas"/> the scene gave
    /// <see cref="RenderSettings.AddTexture"/>); null for plain colour. A textured surface is its
    /// colour times the texture where the texture is opaque (walls, tarmac), the texture's own colour
    /// where it is half see-through (glass), and glows by <see cref="EmissiveColor"/> only where the
    /// texture is clear (lit windows).
    /// </summary>
    public string? Texture { get => _texture; set => Set(ref _texture, value); }

    /// <summary>
    /// The tile of the texture this surface shows, as texture coordinates (x, y, width, height): the
    /// mesh's coordinates repeat it, 0..1 being the tile once.
    /// </summary>
    public System.Numerics.Vector4 TextureTile { get => _tile; set => Set(ref _tile, value); }

    /// <summary>Drawn after the opaque surfaces, blended by the colour's alpha.</summary>
    public bool Transparent { get => _transparent; set => Set(ref _transparent, value); }

    /// <summary>
    /// How far from the camera a small detail (a lamp, a window band, a road line) is worth drawing,
    /// metres: the host leaves it out beyond, thinning it out over the last stretch so it does not
    /// pop, and merges it in smaller patches so the far ones can go. Infinity (the default): always.
    /// </summary>
    public float DrawDistance
    {
        get => _drawDistance;
        set => Set(ref _drawDistance, float.IsNaN(value) || value <= 0 ? float.PositiveInfinity : value);
    }

    /// <summary>Has a <see cref="DrawDistance"/>: a small detail.</summary>
    public bool Detail => float.IsFinite(_drawDistance);

    public int Version { get; private set; }

    public Material Clone(string? name = null) => new(name ?? Name, _color)
    {
        _emissive = _emissive, _emissiveStrength = _emissiveStrength, _texture = _texture, _tile = _tile, _transparent = _transparent, _drawDistance = _drawDistance,
    };

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }

    public override string ToString() => Name;
}
