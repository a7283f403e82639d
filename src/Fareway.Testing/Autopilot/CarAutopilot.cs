using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Paths;
using Fareway.Kits.Vehicles;

namespace Fareway.Testing.Autopilot;

public enum AutopilotState { Idle, Driving, Arrived, Failed }

/// <summary>Why a drive was given up, and where the car was.</summary>
public sealed record AutopilotFailure(string Target, Vector3 Where, string Why, float Seconds, float DistanceLeft)
{
    public override string ToString() => FormattableString.Invariant(
        $"did not reach {Target}: {Why}; {DistanceLeft:F1} m short after {Seconds:F1} s, at ({Where.X:F1}, {Where.Y:F1}, {Where.Z:F1})");
}

/// <summary>
/// Drives its car to a point, an object or a parking pose, or along a list of points, using nothing
/// but the driver's controls (its own <see cref="DriverSource.Autopilot"/> slot): it never moves the
/// car by hand, so whatever it manages a player could manage too. Steering is pure pursuit of a point
/// a speed-dependent distance ahead on a route with rounded corners; the speed is planned from the
/// bends ahead and the distance left so it can stop on the spot; stuck against something it backs out
/// and tries again; a stop that misses the spot or the heading backs up and comes in again. A drive that
/// cannot finish within its time limit ends as <see cref="AutopilotState.Failed"/> with a
/// <see cref="Failure"/> that says where and why.
/// </summary>
public sealed class CarAutopilot : Behaviour
{
    enum Mode { Forward, Stopping, Escape, BackUp, Reverse }

    const float StuckSeconds = 1.2f, EscapeSeconds = 1.6f, Creep = 1.2f;

    CarController? _seat;
    Vehicle? _car;
    Body? _body;
    PathShape? _route;
    Vector3 _goal;
    Vector3? _goalHeading;
    SceneObject? _targetObject;
    bool _targetHeading, _reverse, _thenReverse;
    string _targetName = "";
    float _limit, _progress, _stuckFor, _modeTime, _upsideDown, _escapeSteer;
    int _stuckCount, _misses;
    bool _held;
    Mode _mode;
    string? _lastObstacle;

    /// <summary>Fastest it drives on a straight, m/s.</summary>
    public float CruiseSpeed { get; set; } = 12f;
    /// <summary>How close to the spot a stop counts as arrived, m (measured flat on the ground).</summary>
    public float Tolerance { get; set; } = 0.5f;
    /// <summary>How far the heading may be off on a parking stop, degrees.</summary>
    public float HeadingTolerance { get; set; } = 7f;
    /// <summary>Sideways acceleration it allows itself in bends, m/s².</summary>
    public float LateralAcceleration { get; set; } = 4f;
    /// <summary>Deceleration it plans its stops and slow-downs with, m/s² (the car can do twice that).</summary>
    public float Braking { get; set; } = 3f;
    /// <summary>Radius its routes round their corners to, m.</summary>
    public float CornerRadius { get; set; } = 6f;

    public AutopilotState State { get; private set; }
    public bool IsDriving => State == AutopilotState.Driving;
    public AutopilotFailure? Failure { get; private set; }
    /// <summary>Game seconds the current (or last) drive has taken.</summary>
    public float Elapsed { get; private set; }
    public int StuckCount => _stuckCount;
    /// <summary>The controls it gave in the last fixed step.</summary>
    public DriverControls Controls { get; private set; }
    /// <summary>The route it is following (null when idle).</summary>
    public PathShape? Route => _route;

    public event Action<CarAutopilot>? Finished;

    protected override void OnCreate()
    {
        _seat = GetComponent<CarController>();
        _car = GetComponent<Vehicle>();
        _body = GetComponent<Body>();
    }

    // ---- orders ----

    /// <summary>Drives to a point and stops on it.</summary>
    public void DriveTo(Vector3 point, float timeLimit = 60f) => Begin(FormattableString.Invariant($"({point.X:F1}, {point.Z:F1})"), new[] { point }, null, null, timeLimit);

    /// <summary>Drives to an object and stops on it; with <paramref name="matchHeading"/>, facing the way it faces (a bay).</summary>
    public void DriveTo(SceneObject target, float timeLimit = 60f, bool matchHeading = false)
    {
        if (target is null || !target.IsLive) { Refuse("a drive to an object that is not there"); return; }
        Begin($"'{target.Name}'", new[] { target.Transform.Position }, matchHeading ? Dir(target.Transform.Forward) : null, target, timeLimit);
        _targetHeading = matchHeading;
    }

    /// <summary>Stops on a pose: at <paramref name="position"/>, facing along <paramref name="rotation"/>.</summary>
    public void Park(Vector3 position, Quaternion rotation, float timeLimit = 60f) =>
        Begin(FormattableString.Invariant($"the pose at ({position.X:F1}, {position.Z:F1})"), new[] { position },
            Dir(Vector3.Transform(Transform.ForwardAxis, rotation)), null, timeLimit);

    /// <summary>Stops on a pose as <see cref="Park(Vector3, Quaternion, float)"/> does, driving through <paramref name="via"/> first.</summary>
    public void Park(IReadOnlyList<Vector3> via, Vector3 position, Quaternion rotation, float timeLimit = 60f)
    {
        if (via is null) { Refuse("a park by way of no points"); return; }
        var points = via.Append(position).ToArray();
        Begin(FormattableString.Invariant($"the pose at ({position.X:F1}, {position.Z:F1})"), points,
            Dir(Vector3.Transform(Transform.ForwardAxis, rotation)), null, timeLimit);
    }

    /// <summary>
    /// Backs into a pose: at <paramref name="position"/>, facing along <paramref name="rotation"/>, the
    /// car travelling backwards the last stretch. From where it stands it backs straight along the
    /// bay's line when lined up in front of it; otherwise it first drives out in front of the bay.
    /// </summary>
    public void ReversePark(Vector3 position, Quaternion rotation, float timeLimit = 60f)
    {
        Begin(FormattableString.Invariant($"the pose at ({position.X:F1}, {position.Z:F1}), backing in"), new[] { position },
            Dir(Vector3.Transform(Transform.ForwardAxis, rotation)), null, timeLimit, reverse: true);
    }

    /// <summary>
    /// How far out along the bay's line a parking stop lines up before it drives in, m; null works it
    /// out from the distance (7 to 14 m), 0 drives straight at the pose.
    /// </summary>
    public float? ApproachLength { get; set; }

    /// <summary>
    /// A limit on its speed set from outside, m/s, for as long as it holds: a driver slowing behind a
    /// car ahead. Infinity when nothing holds it back.
    /// </summary>
    public float SpeedCap { get; set; } = float.PositiveInfinity;

    /// <summary>Fastest it backs up, m/s.</summary>
    public float ReverseSpeed { get; set; } = 2.5f;

    /// <summary>Drives through the points in order and stops on the last.</summary>
    public void DriveAlong(IReadOnlyList<Vector3> points, float timeLimit = 60f)
    {
        if (points is null || points.Count == 0) { Refuse("a drive along no points"); return; }
        Begin($"the end of a {points.Count}-point route", points.ToArray(), null, null, timeLimit);
    }

    /// <summary>Gives the car back: its controls let go, the drive forgotten.</summary>
    public void Stop()
    {
        _seat?.Input.Clear(DriverSource.Autopilot);
        Controls = default;
        _route = null;
        _targetObject = null;
        if (State == AutopilotState.Driving) State = AutopilotState.Idle;
    }

    void Begin(string name, Vector3[] points, Vector3? heading, SceneObject? target, float timeLimit, bool reverse = false)
    {
        if (_seat is null || _car is null || _body is null) { Refuse("to drive: no car controller and vehicle on this object"); return; }
        if (!(timeLimit > 0) || !float.IsFinite(timeLimit)) { Refuse($"a time limit of {timeLimit} s"); return; }
        foreach (var p in points)
            if (!float.IsFinite(p.X + p.Y + p.Z)) { Refuse($"a drive to {p}"); return; }
        _targetName = name;
        _targetObject = target;
        _targetHeading = false;
        _goalHeading = heading is { } h && h.LengthSquared() > 1e-6f ? h : null;
        _limit = timeLimit;
        Elapsed = 0;
        Failure = null;
        _stuckCount = _misses = 0;
        _lastObstacle = null;
        _upsideDown = 0;
        _reverse = reverse && _goalHeading is not null;
        _thenReverse = false;
        State = AutopilotState.Driving;
        Plan(points);
    }

    /// <summary>A route from where the car is through the points; a parking stop comes in straight along the bay.</summary>
    void Plan(IReadOnlyList<Vector3> points)
    {
        var here = Transform.Position;
        _goal = points[^1];
        if (_reverse) { PlanReverse(); return; }
        var list = new List<Vector3> { here };
        for (int i = 0; i < points.Count - 1; i++) list.Add(points[i]);
        if (_goalHeading is { } h)
        {
            // In along the bay's line for a few car lengths, unless already lined up on it.
            var rel = Flat(here - _goal);
            float along = Vector3.Dot(rel, h), across = (rel - h * along).Length();
            float approach = ApproachLength ?? Math.Clamp(rel.Length() * 0.5f, 7f, 14f);
            bool lined = along < -2f && across < 0.6f && Vector3.Dot(Dir(Transform.Forward), h) > 0.97f;
            if (!lined && approach > 0) list.Add(_goal - h * approach);
        }
        list.Add(_goal);
        _route = new PathShape(list, false, CornerRadius);
        _progress = 0;
        SetMode(Mode.Forward);
    }

    /// <summary>
    /// Backing in: straight back along the bay's line when the car stands in front of the bay facing
    /// the way the bay does; otherwise out to that spot first, forwards, then back in.
    /// </summary>
    void PlanReverse()
    {
        var h = _goalHeading!.Value;
        var here = Transform.Position;
        var rel = Flat(here - _goal);
        float along = Vector3.Dot(rel, h), across = (rel - h * along).Length();
        // Near enough in front of the bay and facing about its way: backing up, it pulls onto the line.
        bool lined = along > 4f && across < 2.5f && Vector3.Dot(Dir(Transform.Forward), h) > MathF.Cos(30f * MathUtil.Deg2Rad);
        if (lined)
        {
            _thenReverse = false;
            var join = _goal + h * MathF.Min(6f, along * 0.5f);
            _route = new PathShape(new List<Vector3> { here, join, _goal }, false, CornerRadius);
            _progress = 0;
            SetMode(Mode.Reverse);
            return;
        }
        // Out in front of the bay, facing the way it faces, far enough to come back straight.
        float out_ = MathF.Max(ApproachLength is > 0 ? ApproachLength.Value : 9f, along + 6f);
        _thenReverse = true;
        _route = new PathShape(new List<Vector3> { here, _goal + h * (out_ * 0.6f), _goal + h * out_ }, false, CornerRadius);
        _progress = 0;
        SetMode(Mode.Forward);
    }

    /// <summary>Pure pursuit backwards: the rear axle leads, the steering works the other way round.</summary>
    DriverControls Reversing(float dt)
    {
        var route = _route!;
        var pos = Transform.Position;
        float speed = -_car!.Speed;
        _progress = route.ClosestDistance(pos, _progress - 1f, 30f);
        var endDir = Dir(route.Tangent(route.Length));
        float left = _progress > route.Length - 8f ? Vector3.Dot(Flat(_goal - pos), endDir) : route.Length - _progress;
        if (left < 0.3f) { SetMode(Mode.Stopping); return Stopping(); }

        float look = Math.Clamp(2f + 0.6f * MathF.Abs(speed), 3f, 6f);
        float s = _progress + look;
        var aim = s <= route.Length ? route.Evaluate(s) : route.Evaluate(route.Length) + endDir * (s - route.Length);
        float steer = ReverseSteer(aim);
        float target = MathF.Min(ReverseSpeed, MathF.Sqrt(2f * Braking * MathF.Max(0, left - 0.15f)));
        target = MathF.Max(target, left > 0.3f ? Creep : 0);
        var c = Pedals(-target, _car.Speed, steer);
        _stuckFor = !_held && c.Brake > 0.3f && MathF.Abs(speed) < 0.2f && _modeTime > 1f ? _stuckFor + dt : 0;
        if (_stuckFor > StuckSeconds * 2)
        {
            _stuckCount++;
            _reverse = true;
            PlanReverse();
        }
        return c;
    }

    /// <summary>
    /// The steering that backs the car towards <paramref name="aim"/>: pure pursuit from the rear axle,
    /// which leads when reversing, with the wheel turned the other way round.
    /// </summary>
    float ReverseSteer(Vector3 aim)
    {
        float wheelbase = _car!.Handling.Wheelbase;
        var back = -Dir(Transform.Forward);
        var rear = Transform.Position + back * (wheelbase / 2);
        var (steer, _) = Pursue(rear, back, aim, wheelbase, -_car.Speed);
        return -steer;
    }

    void SetMode(Mode m)
    {
        _mode = m;
        _modeTime = 0;
        _stuckFor = 0;
    }

    // ---- driving ----

    protected override void OnFixedUpdate()
    {
        if (State != AutopilotState.Driving || _seat is null || _car is null || _body is null || _route is null) return;
        float dt = Time.FixedDeltaTime;
        Elapsed += dt;
        _modeTime += dt;

        if (_targetObject is not null)
        {
            if (!_targetObject.IsLive || !_targetObject.ActiveInHierarchy) { Fail("the target went away"); return; }
            var at = _targetObject.Transform.Position;
            if (Vector3.Distance(Flat(at), Flat(_goal)) > 1f)
            {
                if (_targetHeading) _goalHeading = Dir(_targetObject.Transform.Forward);
                Plan(new[] { at });
            }
        }
        if (Elapsed > _limit) { Fail(_stuckCount > 0 ? $"out of time, stuck {_stuckCount} times{Against()}" : "out of time"); return; }
        _upsideDown = Vector3.Dot(Transform.Up, Vector3.UnitY) < 0.3f ? _upsideDown + dt : 0;
        if (_upsideDown > 2f) { Fail("the car is on its side or roof"); return; }
        if (!_car.EngineRunning) _seat.StartEngine(); // the engine-start button, as a driver would
        // A car the game holds still, or whose seat it has shut for a while, is waiting, not stuck.
        _held = _body.IsKinematic || _seat.Locked;

        var c = _mode switch
        {
            Mode.Forward => Follow(dt),
            Mode.Stopping => Stopping(),
            Mode.Escape => Escape(),
            Mode.Reverse => Reversing(dt),
            _ => BackUp(),
        };
        Controls = c;
        if (State == AutopilotState.Driving) _seat.Input.Set(DriverSource.Autopilot, c);
    }

    DriverControls Follow(float dt)
    {
        var route = _route!;
        var pos = Transform.Position;
        float speed = _car!.Speed;
        _progress = route.ClosestDistance(pos, _progress - 1f, 30f);
        var endDir = Dir(route.Tangent(route.Length));
        float left = _progress > route.Length - 8f ? Vector3.Dot(Flat(_goal - pos), endDir) : route.Length - _progress;

        if (left < 0.3f) { SetMode(Mode.Stopping); return Stopping(); }

        // Pure pursuit from the rear axle of a point ahead on the route (past its end: straight on).
        float wheelbase = _car.Handling.Wheelbase;
        var fwd = Dir(Transform.Forward);
        var rear = pos - fwd * (wheelbase / 2);
        float look = Math.Clamp(2.5f + 0.6f * MathF.Abs(speed), 4f, 12f);
        float s = _progress + look;
        var aim = s <= route.Length ? route.Evaluate(s) : route.Evaluate(route.Length) + endDir * (s - route.Length);
        var (steer, curvature) = Pursue(rear, fwd, aim, wheelbase, speed);

        float target = MathF.Min(PlannedSpeed(left, curvature), MathF.Max(0, SpeedCap));
        var c = Pedals(target, speed, steer);

        // Pressing on without moving: something is in the way.
        _stuckFor = !_held && c.Throttle > 0.3f && MathF.Abs(speed) < 0.4f ? _stuckFor + dt : 0;
        if (_stuckFor > StuckSeconds)
        {
            _stuckCount++;
            _escapeSteer = steer >= 0 ? -1 : 1;
            SetMode(Mode.Escape);
        }
        return c;
    }

    (float Steer, float Curvature) Pursue(Vector3 from, Vector3 fwd, Vector3 aim, float wheelbase, float speed)
    {
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var to = Flat(aim - from);
        float x = Vector3.Dot(to, right), f = Vector3.Dot(to, fwd);
        float ld2 = MathF.Max(to.LengthSquared(), 1f);
        float curvature = 2f * x / ld2;
        float limit = SteerLimit(speed);
        float steer;
        // Behind: pure pursuit's sine gives nothing there, so turn hard towards the side it is on.
        if (f < 0) { steer = x >= 0 ? 1 : -1; curvature = MathF.Max(MathF.Abs(curvature), 1f / 5f) * steer; }
        else steer = MathF.Atan(curvature * wheelbase) * MathUtil.Rad2Deg / limit;
        return (Math.Clamp(steer, -1f, 1f), curvature);
    }

    float SteerLimit(float speed)
    {
        var h = _car!.Handling;
        float fade = MathUtil.Clamp01(MathF.Abs(speed) * 3.6f / h.SteerFadeKmh);
        return h.MaxSteerDeg + (h.HighSpeedSteerDeg - h.MaxSteerDeg) * fade;
    }

    /// <summary>The speed to be doing now: no faster than stopping in time, rounding the bends ahead, or the bend it is in.</summary>
    float PlannedSpeed(float left, float curvature)
    {
        var route = _route!;
        float v = MathF.Min(CruiseSpeed, MathF.Sqrt(2f * Braking * MathF.Max(0, left - 0.15f)));
        v = MathF.Min(v, MathF.Sqrt(LateralAcceleration / MathF.Max(MathF.Abs(curvature), 1e-3f)));
        float horizon = CruiseSpeed * CruiseSpeed / (2 * Braking) + 10f;
        for (float d = 0; d < horizon && _progress + d < route.Length; d += 2f)
        {
            float k = route.Curvature(_progress + d);
            if (k <= 0) continue;
            float bend = MathF.Sqrt(LateralAcceleration / k);
            v = MathF.Min(v, MathF.Sqrt(bend * bend + 2f * Braking * d));
        }
        return MathF.Max(v, left > 0.3f ? Creep : 0);
    }

    /// <summary>
    /// Throttle pushes the car's speed up, brake down, in either direction (the car brakes before it
    /// backs up). A small dead band keeps it from brushing the brake, which at a standstill would
    /// put it in reverse.
    /// </summary>
    static DriverControls Pedals(float target, float speed, float steer)
    {
        float e = target - speed;
        float throttle = 0, brake = 0;
        if (e > 0.1f) throttle = Math.Clamp(0.15f + 0.35f * e, 0f, 1f);
        else if (e < -0.5f) brake = Math.Clamp(0.3f * -e, 0f, 1f);
        return new DriverControls(throttle, brake, steer);
    }

    DriverControls Stopping()
    {
        float speed = _car!.Speed;
        // The brake pedal only while rolling: held at a standstill it would back the car up.
        if (MathF.Abs(speed) > 1f) return new DriverControls(speed > 0 ? 0 : 1, speed > 0 ? 1 : 0, 0);
        if (MathF.Abs(speed) > 0.05f && _modeTime < 3f) return new DriverControls(0, 0, 0, Handbrake: true);

        var pos = Transform.Position;
        float off = Flat(_goal - pos).Length();
        float turned = _goalHeading is { } h ? MathF.Acos(Math.Clamp(Vector3.Dot(Dir(Transform.Forward), h), -1f, 1f)) * MathUtil.Rad2Deg : 0;
        if (_thenReverse)
        {
            // Out in front of the bay: now back in.
            _thenReverse = false;
            PlanReverse();
            return new DriverControls(0, 0, 0, Handbrake: true);
        }
        if (off <= Tolerance && turned <= HeadingTolerance)
        {
            Arrive();
            return default;
        }
        if (_reverse)
        {
            // Backed in off the mark: out in front again and another go.
            _misses++;
            PlanReverse();
            return new DriverControls(0, 0, 0, Handbrake: true);
        }
        // Missed: back up along the line it came in on and take it again.
        _misses++;
        SetMode(Mode.BackUp);
        return new DriverControls(0, 0, 0, Handbrake: true);
    }

    DriverControls BackUp()
    {
        var route = _route!;
        var pos = Transform.Position;
        var line = _goalHeading ?? Dir(route.Tangent(route.Length));
        float behind = Vector3.Dot(Flat(_goal - pos), line);
        if (behind > 7f || _modeTime > 6f)
        {
            Plan(new[] { _goal });
            return default;
        }
        // Reverse pursuit from the rear axle (leading now) of a point on the approach line behind the
        // car; backing up, the steering turns the car the other way round.
        return Pedals(-2f, _car!.Speed, ReverseSteer(_goal - line * (behind + 5f)));
    }

    DriverControls Escape()
    {
        float speed = _car!.Speed;
        if (_modeTime > EscapeSeconds)
        {
            Plan(new[] { _goal });
            return default;
        }
        return Pedals(-2.5f, speed, _escapeSteer);
    }

    void Arrive()
    {
        State = AutopilotState.Arrived;
        _seat!.Input.Clear(DriverSource.Autopilot);
        Controls = default;
        Log(FormattableString.Invariant($"autopilot '{Name}': reached {_targetName} in {Elapsed:F1} s"));
        Finished?.Invoke(this);
    }

    void Fail(string why)
    {
        var pos = Transform.Position;
        Failure = new AutopilotFailure(_targetName, pos, why, Elapsed, Flat(_goal - pos).Length());
        State = AutopilotState.Failed;
        _seat?.Input.Clear(DriverSource.Autopilot);
        Controls = default;
        Log($"autopilot '{Name}': {Failure}");
        Finished?.Invoke(this);
    }

    string Against() => _lastObstacle is null ? "" : $", last against '{_lastObstacle}'";

    protected override void OnContactBegin(SceneObject other)
    {
        if (State == AutopilotState.Driving) _lastObstacle = other.Name;
    }

    protected override void OnDisable() => Stop();

    /// <summary>On the ground plane: the autopilot steers in two dimensions, ramps or not.</summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>A direction on the ground plane, of unit length (zero when straight up or down).</summary>
    static Vector3 Dir(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    void Refuse(string what) => World.Log.Write($"autopilot '{Name}': refused {what}");
}
