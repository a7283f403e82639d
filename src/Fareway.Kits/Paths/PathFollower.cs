using System.Numerics;
using Fareway.Engine;

namespace Fareway.Kits.Paths;

/// <summary>
/// Moves this object's body along a <see cref="WaypointPath"/> at a set speed, facing the way it goes:
/// traffic, a tram, a walker. The body is made kinematic, so it goes where the path says and shoves
/// whatever dynamic body it runs into (the player's car) instead of being stopped by it. It moves in
/// fixed steps; drawing blends between them. On an open path it stops at the end.
/// </summary>
public sealed class PathFollower : Behaviour
{
    WaypointPath? _path;
    float _speed = 8f, _distance, _pauseLeft, _acceleration;
    bool _paused, _place = true;
    Body? _body;

    public WaypointPath? Path
    {
        get => _path;
        set { _path = value; _place = true; }
    }

    /// <summary>Cruising speed along the path, m/s (negative goes backwards).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) { Refuse($"speed {value}"); return; }
            _speed = value;
        }
    }

    /// <summary>
    /// How quickly it gets up to speed and stops, m/s² (0 = at once). Traffic that brakes for a
    /// pause looks less like a toy.
    /// </summary>
    public float Acceleration
    {
        get => _acceleration;
        set
        {
            if (!float.IsFinite(value) || value < 0) { Refuse($"acceleration {value}"); return; }
            _acceleration = value;
        }
    }

    /// <summary>How far along the path it is, m. Setting it puts the body there at the next step without sweeping.</summary>
    public float Distance
    {
        get => _distance;
        set
        {
            if (!float.IsFinite(value)) { Refuse($"distance {value}"); return; }
            _distance = _path is not null ? _path.Wrap(value) : value;
            _place = true;
        }
    }

    /// <summary>The speed it moved at in the last step, m/s: zero while paused or at the end.</summary>
    public float CurrentSpeed { get; private set; }

    public bool IsPaused => _paused;

    /// <summary>At the end of an open path (or the start, going backwards).</summary>
    public bool AtEnd => _path is { } p && !p.Shape.Loop && (_speed >= 0 ? _distance >= p.Length : _distance <= 0);

    /// <summary>Stops for <paramref name="seconds"/> of game time, or until <see cref="Resume"/> when 0.</summary>
    public void Pause(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) { Refuse($"pause of {seconds} s"); return; }
        _paused = true;
        _pauseLeft = seconds;
    }

    public void Resume()
    {
        _paused = false;
        _pauseLeft = 0;
    }

    protected override void OnCreate()
    {
        _body = GetComponent<Body>() ?? Object.AddComponent<Body>();
        _body.IsKinematic = true;
        _path ??= GetComponentInParentOrSelf();
    }

    WaypointPath? GetComponentInParentOrSelf() => Object.GetComponentInParent<WaypointPath>();

    protected override void OnStart() => Place();

    protected override void OnFixedUpdate()
    {
        if (_path is null || _body is null || !_body.IsLive) { CurrentSpeed = 0; return; }
        if (!_body.IsKinematic) _body.IsKinematic = true;
        if (_place) { Place(); return; }
        float dt = Time.FixedDeltaTime;

        if (_paused && _pauseLeft > 0)
        {
            _pauseLeft -= dt;
            if (_pauseLeft <= 1e-6f) Resume();
        }
        float want = _paused || AtEnd ? 0 : _speed;
        float speed = _acceleration > 0 ? MathUtil.MoveTowards(CurrentSpeed, want, _acceleration * dt) : want;
        if (speed == 0) { CurrentSpeed = 0; return; }

        var shape = _path.Shape;
        float next = _distance + speed * dt;
        if (!shape.Loop) next = Math.Clamp(next, 0, shape.Length);
        CurrentSpeed = (next - _distance) / dt;
        _distance = shape.Wrap(next);
        var (at, facing) = PoseAt(shape, _distance);
        _body.MoveTo(at, facing);
    }

    /// <summary>Puts the body on the path at once (a fresh start or a jump), facing along it.</summary>
    void Place()
    {
        _place = false;
        if (_path is null || _body is null) return;
        var shape = _path.Shape;
        _distance = shape.Wrap(_distance);
        var (at, facing) = PoseAt(shape, _distance);
        _body.Teleport(at, facing);
        CurrentSpeed = 0;
    }

    /// <summary>Metres to the right of the path (of the way it goes) that it drives, to get round something.</summary>
    public float SideOffset { get; set; }

    (Vector3, Quaternion) PoseAt(PathShape shape, float d)
    {
        // Sent the other way along a path, it faces the way it goes: one path serves both lanes.
        var dir = _speed < 0 ? -shape.Tangent(d) : shape.Tangent(d);
        var at = shape.Evaluate(d);
        if (SideOffset != 0) at += Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) * SideOffset;
        return (at, MathUtil.LookRotation(dir, Vector3.UnitY));
    }

    void Refuse(string what) => World.Log.Write($"path follower '{Name}': refused {what}");
}
