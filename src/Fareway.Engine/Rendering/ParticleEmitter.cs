using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// Particles the host simulates and draws, such as rain: spawned at <see cref="Rate"/> per second
/// anywhere in a box of <see cref="Area"/> around the object, moving at <see cref="Velocity"/> for
/// <see cref="Lifetime"/> seconds.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    float _rate = 100f, _lifetime = 1.5f, _size = 0.05f, _width;
    int _max = 2000;

    internal int RegistrySlot = -1;

    public bool Emitting { get; set; } = true;

    public float Rate { get => _rate; set { if (float.IsFinite(value)) _rate = MathF.Max(0, value); } }

    public Color Color { get; set; } = new(200, 210, 230, 160);

    /// <summary>Size of the spawning box, centred on the object and turned with it (square to the world when it follows the camera).</summary>
    public Vector3 Area { get; set; } = new(20, 0, 20);

    /// <summary>Metres per second (rain falls along -Y).</summary>
    public Vector3 Velocity { get; set; } = new(0, -12, 0);

    public float Lifetime { get => _lifetime; set { if (float.IsFinite(value)) _lifetime = MathF.Max(0.01f, value); } }

    /// <summary>Size of one particle in metres (a streak's length for rain).</summary>
    public float Size { get => _size; set { if (float.IsFinite(value)) _size = MathF.Max(0, value); } }

    /// <summary>
    /// Width of one particle in metres, drawn as a strip turned to the camera (drops close to the lens,
    /// spray); 0: a hairline streak.
    /// </summary>
    public float Width { get => _width; set { if (float.IsFinite(value)) _width = MathF.Max(0, value); } }

    public int MaxParticles { get => _max; set => _max = Math.Max(0, value); }

    /// <summary>Keeps the spawning box around the drawing camera instead of this object (weather).</summary>
    public bool FollowCamera { get; set; }

    protected internal override void OnEnable() => World.Render.AddEmitter(this);
    protected internal override void OnDisable() => World.Render.RemoveEmitter(this);
}
