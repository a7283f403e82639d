namespace Fareway.Engine;

/// <summary>A sky drawn as a gradient: the top of the dome, the horizon and below it.</summary>
public sealed class SkyMaterial
{
    public Color Top { get; set; } = new(70, 130, 200);
    public Color Horizon { get; set; } = new(180, 210, 235);
    public Color Bottom { get; set; } = new(90, 95, 100);
}

public sealed class FogSettings
{
    public bool Enabled { get; set; }
    public Color Color { get; set; } = new(180, 190, 200);
    /// <summary>Distance where fog begins and where it hides everything, in metres.</summary>
    public float Start { get; set; } = 60f;
    public float End { get; set; } = 300f;
}

/// <summary>
/// The look of the world for the host: sky, ambient light, fog, the sun, and the cameras, lights,
/// renderers and particle emitters now shown (kept up to date as they are shown and hidden, so the
/// host never walks the scene to find them).
/// </summary>
public sealed class RenderSettings
{
    readonly World _world;
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<ParticleEmitter> _emitters = new();
    readonly Dictionary<string, TextureAtlas> _textures = new();
    Light? _sun;

    public RenderSettings(World world) => _world = world;

    public SkyMaterial Sky { get; set; } = new();
    public Color AmbientColor { get; set; } = new(120, 125, 135);
    public float AmbientIntensity { get; set; } = 1f;
    public FogSettings Fog { get; set; } = new();

    float _wetness;

    /// <summary>How wet the ground is, 0 (dry) to 1 (rain): darker, with the sky mirrored in it toward the horizon.</summary>
    public float Wetness
    {
        get => _wetness;
        set { if (float.IsFinite(value)) _wetness = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>The directional light that stands for the sun; null once that light is destroyed.</summary>
    public Light? Sun
    {
        get => _sun is { IsLive: true } ? _sun : null;
        set => _sun = value;
    }

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>Shown, enabled renderers in no particular order; batched ones included (see <see cref="MeshRenderer.IsInBatch"/>).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>The textures the game paints, by name; a material names one by <see cref="Material.Texture"/>.</summary>
    public IReadOnlyDictionary<string, TextureAtlas> Textures => _textures;

    /// <summary>
    /// Whether scenes start painting their textures on pool threads as they load, so a window finds them
    /// ready. A run with no window turns it off: nothing there ever shows a texture, and one asked for is
    /// painted then.
    /// </summary>
    public bool PaintTexturesAhead { get; set; } = true;

    /// <summary>Makes a painted texture known by its name (replacing one of the same name).</summary>
    public void AddTexture(TextureAtlas atlas) => _textures[atlas.Name] = atlas;

    /// <summary>The texture a material names, or null when there is none by that name.</summary>
    public TextureAtlas? TextureFor(Material material) =>
        material.Texture is { } name && _textures.TryGetValue(name, out var atlas) ? atlas : null;

    /// <summary>Goes up when a batched renderer leaves its batch or is hidden: time to rebuild stale batches.</summary>
    public int StaticBatchVersion { get; private set; }

    public Camera? CurrentCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && (best is null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Back to the defaults; a scene builder calls it before setting its own look.</summary>
    public void ResetLook()
    {
        Sky = new SkyMaterial();
        AmbientColor = new Color(120, 125, 135);
        AmbientIntensity = 1f;
        Fog = new FogSettings();
        _wetness = 0;
        _sun = null;
    }

    internal void BatchesChanged() => StaticBatchVersion++;

    internal void AddCamera(Camera c) { _cameras.Remove(c); _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    // A city has a light per street lamp: these come and go with the weather and the scene, in no order.
    internal void AddLight(Light l) => Add(_lights, l, ref l.RegistrySlot);
    internal void RemoveLight(Light l) => Remove(_lights, ref l.RegistrySlot, static (x, i) => x.RegistrySlot = i);

    /// <summary>
    /// Goes up whenever a renderer is shown or hidden (joins or leaves <see cref="Renderers"/>), so the host
    /// can keep its own lists of them and redo them only then.
    /// </summary>
    public int RenderersVersion { get; private set; }

    internal void AddRenderer(MeshRenderer r)
    {
        if (r.RegistrySlot < 0) RenderersVersion++;
        Add(_renderers, r, ref r.RegistrySlot);
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        if (r.RegistrySlot >= 0) RenderersVersion++;
        Remove(_renderers, ref r.RegistrySlot, static (x, i) => x.RegistrySlot = i);
    }
    internal void AddEmitter(ParticleEmitter e) => Add(_emitters, e, ref e.RegistrySlot);
    internal void RemoveEmitter(ParticleEmitter e) => Remove(_emitters, ref e.RegistrySlot, static (x, i) => x.RegistrySlot = i);

    // Thousands of renderers and lights come and go with a scene: swap-removal keeps that linear.
    static void Add<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    static void Remove<T>(List<T> list, ref int slot, Action<T, int> setSlot)
    {
        if (slot < 0) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
        slot = -1;
    }
}
