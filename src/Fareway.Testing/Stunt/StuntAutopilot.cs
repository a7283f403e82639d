using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Stunt;
using Fareway.Kits.Vehicles;
using Fareway.Testing.Levels;

namespace Fareway.Testing.Stunt;

/// <summary>
/// Plays the loaded stunt course as a player would: clicks the engine-start button once it shows,
/// waits for the controls, then drives down the middle of the course with the car's own controls
/// (throttle, brake, steering and nitro, through its autopilot seat), taking each piece at the speed
/// the course asks of it: the speed of a jump is what carries the car over the gap. It is done when
/// the win panel shows, and has failed, with where and why, when the fail panel shows, the car stops
/// for good or the time runs out.
/// </summary>
public sealed class StuntAutopilot : Behaviour
{
    /// <summary>Fastest it drives where the course asks no speed, m/s.</summary>
    public float Cruise { get; set; } = 20f;
    /// <summary>Fastest it drives anywhere, m/s, even where the course asks for more.</summary>
    public float Limit { get; set; } = float.MaxValue;
    /// <summary>The deceleration it plans slow-downs with, m/s².</summary>
    public float Braking { get; set; } = 4f;
    public float TimeLimit { get; set; } = 150f;

    public LevelRunState State { get; private set; }
    public string? Failure { get; private set; }
    public float Elapsed { get; private set; }
    /// <summary>Metres along the course's line (from the start) where the car is.</summary>
    public float Along { get; private set; }
    public string Doing => State == LevelRunState.Running ? FormattableString.Invariant($"at {Along:0} m of {_layout?.FinishDistance ?? 0:0} m") : State.ToString();

    StuntManager? _sm;
    CourseLayout? _layout;
    CarController? _seat;
    Vehicle? _car;
    Body? _body;
    StuntClock? _clock;
    int _hint;
    float _stillFor;

    protected override void OnStart()
    {
        _sm = StuntManager._inst is { IsLive: true } m ? m : null;
        if (_sm is null) { End(LevelRunState.Failed, "no stunt course is loaded (no stunt manager)"); return; }
        var courses = StuntCourses.All;
        if ((uint)_sm.Levelno >= (uint)courses.Count) { End(LevelRunState.Failed, $"course {_sm.Levelno} is not one of the {courses.Count} courses"); return; }
        _layout = new CourseLayout(courses[_sm.Levelno]);
        Log($"autopilot level: playing stunt course {_sm.Levelno}");
    }

    protected override void OnUpdate()
    {
        if (State != LevelRunState.Running || _sm is null) return;
        Elapsed += Time.UnscaledDeltaTime;
        if (_car is null && _sm.Car is { } car)
        {
            _seat = car.GetComponent<CarController>();
            _car = car.GetComponent<Vehicle>();
            _body = car.GetComponent<Body>();
            _clock = car.GetComponent<StuntClock>();
        }
        if (_sm.Win_Panel?.ActiveInHierarchy == true) { End(LevelRunState.Won, null); return; }
        if (_sm.Failed_Panel?.ActiveInHierarchy == true) { End(LevelRunState.Failed, "the course was failed " + Where()); return; }
        if (Elapsed > TimeLimit) { End(LevelRunState.Failed, FormattableString.Invariant($"no win within {TimeLimit:0} s ({Where()})")); return; }
        if (_sm.enginestrtbtn is { ActiveInHierarchy: true } start) start.GetComponent<Button>()?.Click();
    }

    protected override void OnFixedUpdate()
    {
        if (State != LevelRunState.Running || _layout is null || _seat is null || _car is null || _body is null) return;
        if (_sm?.Canves?.ActiveInHierarchy != true || !_car.EngineRunning || _sm.isComp || _sm.isFail || _clock?.Stopped == true)
        {
            _seat.Input.Clear(DriverSource.Autopilot);
            return;
        }
        var pos = _car.Transform.Position;
        Along = _layout.DistanceAlong(pos, ref _hint);
        float speed = _car.Speed;

        // Speed: the least the pieces ahead allow, each given room to brake down to it; a piece that asks
        // for more than the cruise (the run-up to a jump) is driven at what it asks.
        float target = Limit;
        var line = _layout.Line;
        for (int i = 1; i < line.Count; i++)
        {
            if (line[i].Distance < Along) continue;
            float startsIn = MathF.Max(0, line[i - 1].Distance - Along);
            if (startsIn > 120) break;
            float want = line[i].Speed > 0 ? line[i].Speed : Cruise;
            target = MathF.Min(target, MathF.Sqrt(want * want + 2 * Braking * startsIn));
        }
        if (target == float.MaxValue) target = Cruise;
        target = MathF.Min(target, Limit);
        if (Along > _layout.FinishDistance) target = 0;

        // Steering: pure pursuit of a point on the line ahead.
        var aim = _layout.PointAt(Along + 8 + MathF.Max(0, speed) * 0.6f);
        var fwd = _car.Transform.Forward;
        var to = aim - pos;
        float angle = MathF.Atan2(fwd.X * to.Z - fwd.Z * to.X, fwd.X * to.X + fwd.Z * to.Z) * MathUtil.Rad2Deg;
        float steer = Math.Clamp(angle / 14f, -1, 1);

        float err = target - speed;
        float throttle = err > 0 ? Math.Clamp(err * 0.6f, 0.15f, 1) : 0;
        float brake = err < -1.5f ? Math.Clamp(-err * 0.25f, 0, 1) : 0;
        bool nitro = err > 2.5f && _car.NitroGauge > 0 && _sm.NoS_btn()?.ActiveSelf == true;
        _seat.Input.Set(DriverSource.Autopilot, new DriverControls(throttle, brake, steer, false, nitro));

        if (MathF.Abs(speed) < 0.3f && target > 1) _stillFor += Time.FixedDeltaTime; else _stillFor = 0;
        if (_stillFor > 6) End(LevelRunState.Failed, "the car stands still " + Where());
    }

    string Where()
    {
        var p = _car?.Transform.Position ?? Vector3.Zero;
        return FormattableString.Invariant($"on course {_sm?.Levelno} with car {_sm?.Carno + 1}, {Along:0} m along (finish at {_layout?.FinishDistance ?? 0:0} m), at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), {_car?.Speed ?? 0:0.0} m/s");
    }

    void End(LevelRunState state, string? why)
    {
        State = state;
        Failure = why;
        _seat?.Input.Clear(DriverSource.Autopilot);
        Log(state == LevelRunState.Won ? FormattableString.Invariant($"autopilot level: won stunt course {_sm?.Levelno} in {Elapsed:0.0} s") : $"autopilot level: {why}");
    }
}

static class StuntManagerParts
{
    /// <summary>The nitro button the car's course triggers show.</summary>
    public static SceneObject? NoS_btn(this StuntManager sm) => sm.Car?.GetComponent<CheckPoint>()?.NoS_btn;
}
