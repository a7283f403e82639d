using System.Numerics;
using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

/// <summary>One wheel as the vehicle last saw it: for the wheel meshes, the sounds and skid marks.</summary>
public struct WheelState
{
    /// <summary>Top of the suspension, in the car's space.</summary>
    public Vector3 Mount;
    public bool IsFront, IsDriven, Grounded;
    /// <summary>How far the spring is pushed in, m.</summary>
    public float Compression;
    public float SteerDeg;
    /// <summary>Rolling angle, radians, for spinning the wheel mesh.</summary>
    public float Spin;
    /// <summary>Sideways slip at the contact, m/s: a skid when large.</summary>
    public float SideSlip;
    public Vector3 ContactPoint;
}

/// <summary>
/// The car as a machine, on a <see cref="Body"/>: four ray-cast wheels on springs and dampers with
/// anti-roll bars, tyres that grip up to a slip angle and slide past it, an engine with a torque curve
/// and an automatic gearbox, brakes, a handbrake that frees the rear, reverse once stopped, steering that
/// narrows with speed, air drag and downforce, fuel and nitro.
/// <para>
/// It obeys the controls of its <see cref="CarController"/> while that is enabled; without one, or with
/// it disabled, nobody drives and the car rolls on. Forces are worked out once per fixed step from one
/// reading of the body's motion and handed to the body, which applies them at the start of the step.
/// </para>
/// </summary>
public sealed class Vehicle : Behaviour
{
    const float StopSpeed = 0.6f;

    VehicleHandling _h = new();
    readonly WheelState[] _wheels = new WheelState[4];
    Body _body = null!;
    CarController? _controller;
    RayFilter _groundRays;
    float _steerDeg, _fuel, _nitro, _rpm;
    int _gear = 1;
    float _restLift; // how far the mounts sit above the wheel's bottom when the car rests on its springs

    public VehicleHandling Handling
    {
        get => _h;
        set
        {
            if (value is null || value.Problem() is { } problem)
            {
                World.Log.Write($"vehicle '{Name}': refused handling ({(value is null ? "none" : value.Problem())})");
                return;
            }
            _h = value;
            _fuel = value.FuelCapacity;
            Layout();
        }
    }

    /// <summary>Off until started (the engine-start button); a stopped engine drives nothing, brakes still work.</summary>
    public bool EngineRunning { get; set; }

    /// <summary>Forward speed in m/s (negative backing up).</summary>
    public float Speed => Vector3.Dot(_body.Velocity, Transform.Forward);
    public float SpeedKmh => Speed * 3.6f;

    /// <summary>1.. forward gears, -1 reverse.</summary>
    public int Gear => _gear;
    public float EngineRpm => EngineRunning ? _rpm : 0;
    public float SteerDeg => _steerDeg;
    public ReadOnlySpan<WheelState> Wheels => _wheels;
    public bool AllWheelsGrounded => _wheels[0].Grounded && _wheels[1].Grounded && _wheels[2].Grounded && _wheels[3].Grounded;

    public float Fuel => _fuel;
    public float FuelFraction => _h.FuelCapacity > 0 ? _fuel / _h.FuelCapacity : 0;
    /// <summary>Shown on the HUD: a fifth of a tank or less.</summary>
    public bool IsFuelLow => FuelFraction <= 0.2f;
    public bool IsTankEmpty => _fuel <= 0;

    /// <summary>The nitro gauge, 0..1. Filled from outside (pickups, rewards); spent while nitro is held.</summary>
    public float NitroGauge => _nitro;
    public bool NitroActive { get; private set; }

    /// <summary>The controls obeyed in the last fixed step, after gear logic: what the car was really doing.</summary>
    public DriverControls Applied { get; private set; }

    public void AddNitro(float amount)
    {
        if (!float.IsFinite(amount)) { World.Log.Write($"vehicle '{Name}': refused nitro {amount}"); return; }
        _nitro = Math.Clamp(_nitro + amount, 0f, 1f);
    }

    public void SetFuel(float litres)
    {
        if (!float.IsFinite(litres)) { World.Log.Write($"vehicle '{Name}': refused fuel {litres}"); return; }
        _fuel = Math.Clamp(litres, 0f, _h.FuelCapacity);
    }

    public void Refill() => _fuel = _h.FuelCapacity;

    internal void BindController(CarController? c) => _controller = c;

    protected override void OnCreate()
    {
        _body = GetComponent<Body>() ?? Object.AddComponent<Body>();
        _controller ??= GetComponent<CarController>();
        _groundRays = RayFilter.Except(_body);
        _fuel = _h.FuelCapacity;
        Layout();
    }

    void Layout()
    {
        float halfTrack = _h.Track / 2, halfBase = _h.Wheelbase / 2;
        float staticSag = _h.Mass * 9.81f / (4f * _h.SpringRate);
        // Mounts placed so that resting on its springs the car's origin is on the ground.
        _restLift = _h.WheelRadius + _h.SuspensionTravel;
        float mountY = _restLift - staticSag;
        bool frontDriven = _h.Drive != DriveWheels.Rear, rearDriven = _h.Drive != DriveWheels.Front;
        _wheels[0] = new WheelState { Mount = new(-halfTrack, mountY, -halfBase), IsFront = true, IsDriven = frontDriven };
        _wheels[1] = new WheelState { Mount = new(halfTrack, mountY, -halfBase), IsFront = true, IsDriven = frontDriven };
        _wheels[2] = new WheelState { Mount = new(-halfTrack, mountY, halfBase), IsDriven = rearDriven };
        _wheels[3] = new WheelState { Mount = new(halfTrack, mountY, halfBase), IsDriven = rearDriven };
        if (_body is null) return;
        _body.Mass = _h.Mass;
        _body.CenterOfMass = new Vector3(0, _h.CenterOfMassHeight, 0);
        _body.Drag = 0;
        _body.AngularDrag = 0.3f;
    }

    protected override void OnFixedUpdate()
    {
        if (!_body.IsSimulated || _body.IsKinematic)
        {
            for (int i = 0; i < 4; i++) _wheels[i].Grounded = false;
            Applied = default;
            return;
        }
        float dt = Time.FixedDeltaTime;
        if (CarController.Refuel)
        {
            CarController.Refuel = false;
            Refill();
        }

        var driver = _controller is { IsActiveAndEnabled: true } ? _controller.CurrentControls() : DriverControls.None;
        var t = Transform;
        var up = t.Up;
        var fwd = t.Forward;
        float speed = Vector3.Dot(_body.Velocity, fwd);

        Steer(driver.Steer, speed, dt);
        var (throttle, brake) = Pedals(driver, speed);
        float drive = EngineForce(throttle, driver.Nitro, speed, dt);
        Applied = new DriverControls(throttle, brake, driver.Steer, driver.Handbrake, NitroActive);

        Suspension(t, up);
        Tyres(up, fwd, drive, brake, driver.Handbrake, dt);
        Air(up, fwd, speed);
        // The boost pushes the car itself, past what the tyres could put down.
        if (NitroActive && MathF.Abs(speed) * 3.6f < _h.TopSpeedKmh * _h.NitroTopSpeedFactor)
            _body.AddForce(fwd * (_h.NitroThrust * _h.Mass * 9.81f));
    }

    void Steer(float input, float speed, float dt) =>
        _steerDeg = MathUtil.MoveTowards(_steerDeg, input * SteerLimitDeg(speed), _h.SteerRateDeg * dt);

    /// <summary>The wheel angle a full turn of the wheel gives at a speed (m/s): it narrows as the car goes faster.</summary>
    public float SteerLimitDeg(float speed)
    {
        float fade = MathUtil.Clamp01(MathF.Abs(speed) * 3.6f / _h.SteerFadeKmh);
        return _h.MaxSteerDeg + (_h.HighSpeedSteerDeg - _h.MaxSteerDeg) * fade;
    }

    /// <summary>Brake to a stop, then the same pedal backs up; throttle while backing brakes first.</summary>
    (float Throttle, float Brake) Pedals(DriverControls c, float speed)
    {
        // On the handbrake the brake pedal only brakes: a car held on it does not back away.
        if (c.Handbrake && c.Throttle <= 0) return (0, c.Brake);
        if (_gear > 0)
        {
            if (c.Brake > 0 && c.Throttle <= 0 && speed < StopSpeed && EngineRunning) _gear = -1;
            else return (c.Throttle, c.Brake);
        }
        if (c.Throttle > 0 && c.Brake <= 0 && speed > -StopSpeed) { _gear = 1; return (c.Throttle, 0); }
        return (c.Brake, c.Throttle);
    }

    float EngineForce(float throttle, bool nitro, float speed, float dt)
    {
        NitroActive = false;
        if (!EngineRunning) { _rpm = 0; return 0; }

        float wheelRpm = MathF.Abs(speed) / _h.WheelRadius * 60f / (2f * MathF.PI);
        if (_gear > 0)
        {
            // Automatic: up near the red line, down when the engine would lug.
            float up = _h.RedlineRpm * 0.9f, down = _h.RedlineRpm * 0.4f;
            while (_gear < _h.Gears.Length && wheelRpm * Ratio(_gear) > up) _gear++;
            while (_gear > 1 && wheelRpm * Ratio(_gear) < down && wheelRpm * Ratio(_gear - 1) < up * 0.92f) _gear--;
        }
        float ratio = Ratio(_gear);
        _rpm = MathF.Max(_h.IdleRpm, wheelRpm * ratio);
        if (throttle <= 0) return 0;

        // A slipping clutch lets the engine pull from standstill near its strong range.
        float pullRpm = MathF.Max(_rpm, MathF.Min(_h.PeakTorqueRpm * 0.6f, _h.RedlineRpm));
        float torque = _h.PeakTorque * TorqueShare(pullRpm) * throttle;
        if (_fuel <= 0) torque *= _h.EmptyTankPower;
        else _fuel = MathF.Max(0, _fuel - _h.FuelUse * throttle * dt);
        float force = torque * ratio * _h.DrivetrainEfficiency / _h.WheelRadius;

        float top = (_gear > 0 ? _h.TopSpeedKmh : _h.ReverseTopSpeedKmh) / 3.6f;
        if (nitro && _gear > 0 && _nitro > 0 && _fuel > 0)
        {
            NitroActive = true;
            _nitro = MathF.Max(0, _nitro - _h.NitroDrain * dt);
            top *= _h.NitroTopSpeedFactor;
        }
        if (_fuel <= 0) top = MathF.Min(top, _h.EmptyTankTopSpeedKmh / 3.6f);
        // Eases off over the last few km/h instead of hitting a wall; nothing past the red line.
        force *= MathUtil.Clamp01((top - MathF.Abs(speed)) / (top * 0.04f));
        if (wheelRpm * ratio > _h.RedlineRpm * 1.02f) force = 0;
        return _gear > 0 ? force : -force;
    }

    float Ratio(int gear) => (gear > 0 ? _h.Gears[Math.Min(gear, _h.Gears.Length) - 1] : _h.ReverseRatio) * _h.FinalDrive;

    /// <summary>Share of peak torque at an engine speed: rising to the peak, falling towards the red line.</summary>
    float TorqueShare(float rpm)
    {
        float peak = _h.PeakTorqueRpm;
        if (rpm <= peak) return 0.6f + 0.4f * MathUtil.Clamp01((rpm - _h.IdleRpm) / MathF.Max(1, peak - _h.IdleRpm));
        return 1f - 0.3f * MathUtil.Clamp01((rpm - peak) / MathF.Max(1, _h.RedlineRpm - peak));
    }

    readonly float[] _load = new float[4];
    readonly Vector3[] _normal = new Vector3[4];

    void Suspension(Transform t, Vector3 up)
    {
        float reach = _restLift;
        var physics = World.Physics;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            var mount = t.TransformPoint(w.Mount);
            if (!physics.Raycast(mount, -up, reach, _groundRays, out var hit))
            {
                w.Grounded = false;
                w.Compression = 0;
                _load[i] = 0;
                continue;
            }
            w.Grounded = true;
            w.ContactPoint = hit.Point;
            w.Compression = reach - hit.Distance;
            _normal[i] = hit.Normal;
            float closing = Vector3.Dot(_body.PointVelocity(hit.Point), up);
            _load[i] = MathF.Max(0, _h.SpringRate * w.Compression - _h.DamperRate * closing);
        }
        // Anti-roll bars: a spring between the two sides of an axle that resists the car leaning.
        for (int axle = 0; axle < 4; axle += 2)
        {
            ref var l = ref _wheels[axle];
            ref var r = ref _wheels[axle + 1];
            if (!l.Grounded || !r.Grounded) continue;
            float bar = _h.AntiRoll * (l.Compression - r.Compression);
            _load[axle] = MathF.Max(0, _load[axle] + bar);
            _load[axle + 1] = MathF.Max(0, _load[axle + 1] - bar);
        }
        for (int i = 0; i < 4; i++)
            if (_wheels[i].Grounded && _load[i] > 0) _body.AddForceAtPosition(up * _load[i], _wheels[i].ContactPoint);
    }

    void Tyres(Vector3 up, Vector3 fwd, float drive, float brake, bool handbrake, float dt)
    {
        int driven = 0;
        for (int i = 0; i < 4; i++) if (_wheels[i].Grounded && _wheels[i].IsDriven) driven++;
        float share = _h.Mass / 4f;
        float peakSlip = _h.PeakSlipDeg * MathUtil.Deg2Rad;
        var steerTurn = Quaternion.CreateFromAxisAngle(up, -_steerDeg * MathUtil.Deg2Rad);

        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            w.SteerDeg = w.IsFront ? _steerDeg : 0;
            if (!w.Grounded) { w.SideSlip = 0; continue; }
            var n = _normal[i];
            var heading = w.IsFront ? Vector3.Transform(fwd, steerTurn) : fwd;
            var along = heading - n * Vector3.Dot(heading, n);
            if (along.LengthSquared() < 1e-6f) continue;
            along = Vector3.Normalize(along);
            var side = Vector3.Cross(along, n);
            var v = _body.PointVelocity(w.ContactPoint);
            float vLong = Vector3.Dot(v, along), vLat = Vector3.Dot(v, side);
            w.SideSlip = vLat;
            w.Spin += vLong / _h.WheelRadius * dt;

            float load = _load[i];
            bool rear = !w.IsFront;
            float grip = _h.Grip * (handbrake && rear ? _h.HandbrakeGrip : 1f);
            float limit = grip * load;

            // Along the wheel: drive, brakes, rolling. Brakes and rolling never push the other way: they
            // at most stop the wheel's share of the car within the step.
            float fLong = w.IsDriven && driven > 0 ? drive / driven : 0;
            float brakeForce = brake * _h.BrakeForce * (w.IsFront ? _h.BrakeBias : 1f - _h.BrakeBias) / 2f;
            if (handbrake && rear) brakeForce = MathF.Max(brakeForce, _h.HandbrakeForce / 2f);
            brakeForce += _h.RollingResistance * load;
            float stopLong = MathF.Abs(vLong) * share / dt;
            fLong -= MathF.Sign(vLong) * MathF.Min(brakeForce, stopLong);

            // Across: grip grows with slip angle up to the peak, then eases into a slide.
            float slip = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 2f));
            float curve = slip < peakSlip ? slip / peakSlip : MathF.Max(0.8f, 1f - (slip - peakSlip) * 0.6f);
            float fLat = -MathF.Sign(vLat) * MathF.Min(limit * curve, MathF.Abs(vLat) * share / dt * 0.5f);

            // Both together cannot beat the tyre's grip.
            float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            if (total > limit && total > 0)
            {
                float k = limit / total;
                fLong *= k;
                fLat *= k;
            }
            var force = along * fLong + side * fLat;
            _body.AddForceAtPosition(force, w.ContactPoint + up * _h.TyreForceHeight);
        }
    }

    void Air(Vector3 up, Vector3 fwd, float speed)
    {
        var v = _body.Velocity;
        float s = v.Length();
        if (s < 0.01f) return;
        _body.AddForce(-v * (_h.AeroDrag * s) - up * (_h.Downforce * speed * speed));
    }

    /// <summary>Poses the wheel meshes (children named Wheel_FL, Wheel_FR, Wheel_RL, Wheel_RR) once a frame.</summary>
    protected override void OnLateUpdate()
    {
        for (int i = 0; i < 4; i++)
        {
            var mesh = _wheelMeshes[i];
            if (mesh is null) continue;
            ref var w = ref _wheels[i];
            float drop = w.Grounded ? _restLift - w.Compression - _h.WheelRadius : _h.SuspensionTravel;
            mesh.LocalPosition = w.Mount - new Vector3(0, drop, 0);
            mesh.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerDeg * MathUtil.Deg2Rad) *
                                 Quaternion.CreateFromAxisAngle(Vector3.UnitX, -w.Spin);
        }
    }

    readonly Transform?[] _wheelMeshes = new Transform?[4];
    static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };

    protected override void OnStart()
    {
        for (int i = 0; i < 4; i++) _wheelMeshes[i] = Transform.Find(WheelNames[i]);
    }
}
