using System.Numerics;
using Fareway.Engine;

namespace Fareway.Kits.Paths;

/// <summary>
/// Turns a path-following car's wheels at the speed it goes: each wheel object rolls about its own
/// X axis by distance over <see cref="Radius"/>, on top of whatever rotation it was built with. The
/// wheels are the children whose names start with "Wheel" unless set by code; the speed is the
/// follower's on this object or above it.
/// </summary>
public sealed class WheelSpinner : Behaviour
{
    float _radius = 0.32f;
    Transform[]? _wheels;
    Quaternion[] _rest = Array.Empty<Quaternion>();

    public PathFollower? Follower { get; set; }

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { World.Log.Write($"wheel spinner '{Name}': refused radius {value}"); return; }
            _radius = value;
        }
    }

    /// <summary>The wheel objects it turns.</summary>
    public IReadOnlyList<Transform> Wheels
    {
        get => _wheels ?? (IReadOnlyList<Transform>)Array.Empty<Transform>();
        set { _wheels = value?.Where(w => w is not null).ToArray(); _rest = _wheels?.Select(w => w.LocalRotation).ToArray() ?? Array.Empty<Quaternion>(); }
    }

    /// <summary>How far the wheels have rolled, radians.</summary>
    public float Angle { get; private set; }

    protected override void OnStart()
    {
        Follower ??= Object.GetComponentInParent<PathFollower>();
        if (_wheels is null)
            Wheels = Transform.Children.Where(c => c.Object.Name.StartsWith("Wheel", StringComparison.Ordinal)).ToArray();
    }

    protected override void OnUpdate()
    {
        if (Follower is null || _wheels is null) return;
        float speed = Follower.IsLive ? Follower.CurrentSpeed : 0;
        if (speed == 0) return;
        // Kept within one turn so the angle never loses precision on a long drive.
        Angle = (Angle + speed * Time.DeltaTime / _radius) % (2 * MathF.PI);
        // Rolling forward (towards -Z) turns the top of the wheel forward: negative about +X.
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Angle);
        for (int i = 0; i < _wheels.Length; i++)
            if (_wheels[i].Object.IsLive) _wheels[i].LocalRotation = _rest[i] * roll;
    }
}
