using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

/// <summary>
/// What a <see cref="Vehicle"/> sounds like as it drives: the engine loop's pitch follows the engine
/// speed and its volume the load, an upshift or downshift lifts the throttle for a moment (the engine
/// note drops and dips, so the change is heard), and the tyre squeal loop fades in once the tyres slide
/// past <see cref="SquealThreshold"/>. Both sources are looping clips that play from their creation and
/// are only turned up and down here, so driving starts no new sounds (and makes no garbage) frame
/// after frame.
/// </summary>
public sealed class VehicleSound : Behaviour
{
    /// <summary>Sideways slip at a tyre (m/s) below which it grips quietly.</summary>
    public const float SquealThreshold = 2.2f;
    /// <summary>Slip past the threshold at which the squeal is at its loudest, m/s.</summary>
    public const float SquealFullAt = 4f;
    /// <summary>How long the throttle lifts for a gear change, s.</summary>
    public const float ShiftTime = 0.18f;

    public SoundSource? Engine;
    public SoundSource? Squeal;
    /// <summary>Played once as the engine is started, on the car's own source (not the engine's, which is quiet at idle).</summary>
    public AudioClip? Starter;
    /// <summary>This car's own horn, for whoever sounds it.</summary>
    public AudioClip? Horn;
    /// <summary>The loudest the engine gets (full throttle near the red line).</summary>
    public float EngineVolume { get; set; } = 0.45f;
    public float SquealVolume { get; set; } = 0.5f;

    Vehicle? _car;
    int _gear;
    bool _wasRunning;
    float _rpm, _shift, _squeal;

    /// <summary>The engine speed the note is pitched at now (smoothed, revving with the clutch slipping).</summary>
    public float SoundRpm => _rpm;
    /// <summary>0 at the start of a gear change's lift, back to 1 once it is over.</summary>
    public float ShiftLift => 1f - _shift / ShiftTime;
    /// <summary>Gear changes heard since the car was shown.</summary>
    public int GearChanges { get; private set; }

    SoundSource? _effects;

    protected override void OnCreate()
    {
        _car = GetComponent<Vehicle>();
        _effects = GetComponent<SoundSource>();
    }

    protected override void OnEnable()
    {
        _gear = _car?.Gear ?? 1;
        _wasRunning = _car?.EngineRunning ?? false;
        _rpm = 0;
        _shift = 0;
        _squeal = 0;
        Apply(0);
    }

    protected override void OnLateUpdate() => Apply(Time.DeltaTime);

    void Apply(float dt)
    {
        if (_car is null) return;
        var h = _car.Handling;
        bool running = _car.EngineRunning;
        float throttle = running ? _car.Applied.Throttle : 0;
        if (running && !_wasRunning && Starter is not null && _effects is { IsActiveAndEnabled: true }) _effects.PlayOneShot(Starter, 0.8f);
        _wasRunning = running;

        if (_car.Gear != _gear)
        {
            if (running && _gear != 0) { _shift = ShiftTime; GearChanges++; }
            _gear = _car.Gear;
        }
        _shift = MathF.Max(0, _shift - dt);

        // With the clutch slipping at low speed the engine revs above what the wheels turn it at.
        float target = running ? MathF.Max(_car.EngineRpm, h.IdleRpm + throttle * (h.PeakTorqueRpm * 0.6f - h.IdleRpm)) : 0;
        _rpm = dt <= 0 ? target : _rpm + (target - _rpm) * (1f - MathF.Exp(-12f * dt));

        if (Engine is { } engine)
        {
            float lift = ShiftLift;
            engine.Pitch = EnginePitch(_rpm, h) * (0.94f + 0.06f * lift);
            engine.Volume = running ? EngineLoudness(_rpm, throttle * lift, h) * EngineVolume : 0;
        }

        if (Squeal is { } squeal)
        {
            float slip = 0;
            foreach (ref readonly var w in _car.Wheels)
                if (w.Grounded) slip = MathF.Max(slip, MathF.Abs(w.SideSlip));
            float want = SquealLoudness(slip);
            // Quick to start, a little slower to die away, as a tyre lets go and grips again.
            float rate = want > _squeal ? 20f : 8f;
            _squeal = dt <= 0 ? want : _squeal + (want - _squeal) * (1f - MathF.Exp(-rate * dt));
            squeal.Volume = _squeal * SquealVolume;
            squeal.Pitch = 0.9f + 0.25f * MathUtil.Clamp01((slip - SquealThreshold) / (SquealFullAt * 2));
        }
    }

    /// <summary>
    /// The engine loop's playback rate at an engine speed: 0.6 at idle rising steadily to 2.1 at the red
    /// line. Narrower than the true ratio of the two speeds, which would squeak at the top.
    /// </summary>
    public static float EnginePitch(float rpm, VehicleHandling h)
    {
        if (!(rpm > 0)) return 0.6f;
        float t = (rpm - h.IdleRpm) / MathF.Max(1, h.RedlineRpm - h.IdleRpm);
        return 0.6f + 1.5f * Math.Clamp(t, -0.2f, 1.1f);
    }

    /// <summary>0..1: a murmur at idle, louder with the throttle open and the revs up.</summary>
    public static float EngineLoudness(float rpm, float throttle, VehicleHandling h)
    {
        if (!(rpm > 0)) return 0;
        float t = MathUtil.Clamp01((rpm - h.IdleRpm) / MathF.Max(1, h.RedlineRpm - h.IdleRpm));
        return MathUtil.Clamp01(0.35f + 0.25f * t + 0.4f * MathUtil.Clamp01(throttle));
    }

    /// <summary>0..1 for the largest sideways slip of a grounded tyre: silent up to the threshold.</summary>
    public static float SquealLoudness(float slip)
    {
        if (!(slip > SquealThreshold)) return 0;
        return MathUtil.Clamp01((slip - SquealThreshold) / (SquealFullAt - SquealThreshold));
    }
}
