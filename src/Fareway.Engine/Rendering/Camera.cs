namespace Fareway.Engine;

/// <summary>A view into the world. Of the shown, enabled cameras the one with the highest <see cref="Depth"/> draws.</summary>
public sealed class Camera : Behaviour
{
    float _fov = 60f, _near = 0.1f, _far = 1000f;

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float FieldOfView
    {
        get => _fov;
        set { if (float.IsFinite(value)) _fov = Math.Clamp(value, 1f, 179f); }
    }

    public float Near
    {
        get => _near;
        set { if (float.IsFinite(value) && value > 0 && value < _far) _near = value; else Refuse(nameof(Near), value); }
    }

    public float Far
    {
        get => _far;
        set { if (float.IsFinite(value) && value > _near) _far = value; else Refuse(nameof(Far), value); }
    }

    public float Depth { get; set; }

    public Color ClearColor { get; set; } = new(30, 34, 40);

    /// <summary>
    /// The camera that draws: shown and enabled, highest depth; between equal depths the one enabled
    /// last, so enabling a camera for a cut-scene takes over without touching the others.
    /// </summary>
    public static Camera? Current(World world) => world.Render.CurrentCamera;

    protected internal override void OnEnable() => World.Render.AddCamera(this);
    protected internal override void OnDisable() => World.Render.RemoveCamera(this);

    void Refuse(string what, float value) =>
        World.Log.Write($"camera '{Name}': {what} {value} ignored (near {_near}, far {_far})");
}
