using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

/// <summary>
/// The driver's seat of a <see cref="Vehicle"/>: merges the keyboard, the gamepad, the on-screen buttons,
/// the autopilot and scripts into the controls the car obeys. Disabled, nobody drives: the car keeps
/// rolling, and the devices are not read. While <see cref="MayDrive"/> says no, nobody drives either,
/// and the car stands on its handbrake.
/// </summary>
public sealed class CarController : Behaviour
{
    /// <summary>
    /// Set by a fuel stop anywhere in the game: the next car to take a fixed step fills its tank and
    /// clears the flag.
    /// </summary>
    public static bool Refuel;

    /// <summary>Read the keyboard and gamepad (off for cars the player does not drive).</summary>
    public bool ReadDevices { get; set; } = true;

    public DriverInput Input { get; } = new();

    /// <summary>
    /// Asked every fixed step whether the driver may drive now (null: always). While it says no, no
    /// source reaches the car, whatever it holds: the game decides when the seat is the driver's (a
    /// passenger getting in beside the car, the controls put away), and a held key, pedal or script
    /// waits for it rather than driving off from under the game.
    /// </summary>
    public Func<bool>? MayDrive { get; set; }

    /// <summary>What the car gets while nobody may drive: nothing but the handbrake, so it stays put.</summary>
    public static readonly DriverControls Standing = new(0, 0, 0, Handbrake: true);

    /// <summary>Whether the seat is shut to every source now.</summary>
    public bool Locked => MayDrive is { } may && !may();

    public Vehicle? Vehicle { get; private set; }

    /// <summary>
    /// How fast a held steering key turns the wheel towards its side up to <see cref="KeySteerRateCrawlKmh"/>
    /// (share of the limit a second, when first pressed). Slow enough that a short press at parking
    /// speed is a small correction: there a held key goes to full lock, which turns the car round in
    /// little more than its own length.
    /// </summary>
    public const float KeySteerRateCrawl = 0.7f;
    public const float KeySteerRateCrawlKmh = 15f;
    /// <summary>
    /// The same at <see cref="KeySteerRateFullKmh"/> and above. Faster, since there the held key asks no
    /// more than the tyres can follow, and a turn-in that lags has the car run wide of a junction.
    /// </summary>
    public const float KeySteerRateAtSpeed = 2.6f;
    public const float KeySteerRateFullKmh = 35f;
    /// <summary>
    /// How much faster the wheel turns the longer the key is held (the rate above times 1 + this times
    /// the seconds held, up to <see cref="KeySteerBuildCap"/>): a press dosed short stays fine, a key
    /// held on gets to the lock without a wait.
    /// </summary>
    public const float KeySteerBuild = 2.5f;
    public const float KeySteerBuildCap = 2.5f;
    /// <summary>How fast the wheel comes back once the key is let go, or crosses to the other side.</summary>
    public const float KeyReturnRate = 9f;
    /// <summary>
    /// The sideways pull, in g times the tyres' grip, that a held key asks for at speed. A key is all or
    /// nothing: at city speed full lock asks far more than the tyres give, and the car slides wide of
    /// the corner instead of turning. A stick or the screen's slider keeps the whole range.
    /// </summary>
    public const float KeyCorneringShare = 0.7f;

    /// <summary>
    /// Below this speed, and at any speed backing up, the handbrake of a key or a pad button presses
    /// the foot brake too. The rear wheels alone barely slow a crawling or reversing car, and a player
    /// pulling up short of a bay means stop; only going forward faster is it the sliding handbrake.
    /// </summary>
    public const float HandbrakeHoldKmh = 15f;

    /// <summary>
    /// The speed, km/h either way, past which the keyboard's and the gamepad's throttle (and reverse) let
    /// go: a crawl for fine work such as parking, where a key that is all or nothing would otherwise
    /// have the car at a run in a second. Infinite by default; the brake is never limited.
    /// </summary>
    public float KeySpeedLimitKmh { get; set; } = float.PositiveInfinity;

    float _keySteer, _keyHeld;

    protected override void OnCreate()
    {
        Vehicle = GetComponent<Vehicle>();
        Vehicle?.BindController(this);
    }

    /// <summary>The engine-start button.</summary>
    public void StartEngine()
    {
        if (Vehicle is null) { World.Log.Write($"car controller '{Name}': no vehicle to start"); return; }
        Vehicle.EngineRunning = true;
    }

    public void StopEngine()
    {
        if (Vehicle is not null) Vehicle.EngineRunning = false;
    }

    /// <summary>The merged controls now; the vehicle asks once per fixed step.</summary>
    public DriverControls CurrentControls()
    {
        if (ReadDevices)
        {
            var devices = World.Input;
            Input.Set(DriverSource.Keyboard, CrawlBrake(Crawl(HandbrakeHold(KeyboardSteering(DriverInput.FromKeyboard(devices), Time.FixedDeltaTime)))));
            Input.Set(DriverSource.Gamepad, Crawl(HandbrakeHold(DriverInput.FromGamepad(devices))));
        }
        if (Locked)
        {
            _keySteer = 0;
            _keyHeld = 0;
            return Standing;
        }
        return Input.Merged;
    }

    /// <summary>Past <see cref="KeySpeedLimitKmh"/> the pedal that would go faster lets go: the throttle forward, the brake (reverse) backing up.</summary>
    DriverControls Crawl(DriverControls c)
    {
        if (float.IsPositiveInfinity(KeySpeedLimitKmh) || Vehicle is not { } car) return c;
        float kmh = car.Speed * 3.6f;
        if (kmh > KeySpeedLimitKmh) return c with { Throttle = 0 };
        // Backing up, the brake pedal is the reverse; the handbrake's brake still stops the car.
        if (kmh < -KeySpeedLimitKmh && !c.Handbrake) return c with { Brake = 0 };
        return c;
    }

    /// <summary>
    /// How far over <see cref="KeySpeedLimitKmh"/>, km/h, a car coming on forward starts to be slowed to it,
    /// and how hard at the most (share of the brake pedal). Letting the throttle go is not enough: a car
    /// that comes up at 30 km/h would coast on into the cones before the crawl meant anything.
    /// </summary>
    public const float CrawlBrakeOverKmh = 2f, CrawlBrakeMost = 0.7f;

    /// <summary>
    /// Over the crawl speed going forward, the keys' source brakes the car down to it, harder the faster it
    /// comes, unless a source that is not a device (the screen's pedals, the autopilot, a script) is
    /// driving: they have their own speed, and the brake would fight them.
    /// </summary>
    DriverControls CrawlBrake(DriverControls c)
    {
        if (float.IsPositiveInfinity(KeySpeedLimitKmh) || Vehicle is not { } car) return c;
        float over = car.Speed * 3.6f - KeySpeedLimitKmh - CrawlBrakeOverKmh;
        if (over <= 0) return c;
        if (Input.Get(DriverSource.Screen) != default || Input.Get(DriverSource.Autopilot) != default || Input.Get(DriverSource.Script) != default) return c;
        return c with { Brake = MathF.Max(c.Brake, MathF.Min(CrawlBrakeMost, 0.2f + over / 12f)) };
    }

    DriverControls HandbrakeHold(DriverControls c) =>
        c.Handbrake && Vehicle is { } car && (car.Speed < 0 || car.SpeedKmh < HandbrakeHoldKmh) ? c with { Brake = 1 } : c;

    /// <summary>
    /// The keys' steering eased in, slower at a crawl than at speed and quicker the longer the key is
    /// held, so a tap is a small correction and a hold a turn; let go, the wheel comes straight back.
    /// Held no further than the tyres can follow at this speed, so a held key takes a junction.
    /// </summary>
    DriverControls KeyboardSteering(DriverControls keys, float dt)
    {
        float target = keys.Steer;
        float speed = Vehicle is { } v ? MathF.Abs(v.Speed) : 0;
        if (target != 0 && Vehicle is { } car)
        {
            var h = car.Handling;
            float pull = KeyCorneringShare * h.Grip * 9.81f;
            float followDeg = MathF.Atan(h.Wheelbase * pull / MathF.Max(speed * speed, 0.01f)) * MathUtil.Rad2Deg;
            target *= MathUtil.Clamp01(followDeg / car.SteerLimitDeg(speed));
        }
        bool easingIn = target != 0 && (_keySteer == 0 || MathF.Sign(target) == MathF.Sign(_keySteer)) && MathF.Abs(target) > MathF.Abs(_keySteer);
        _keyHeld = target != 0 && (_keySteer == 0 || MathF.Sign(target) == MathF.Sign(_keySteer)) ? _keyHeld + dt : 0;
        float rate = easingIn ? KeySteerRate(speed * 3.6f, _keyHeld) : KeyReturnRate;
        _keySteer = MathUtil.MoveTowards(_keySteer, target, rate * dt);
        return keys with { Steer = _keySteer };
    }

    /// <summary>How fast a steering key held for <paramref name="heldSeconds"/> turns the wheel at this speed, share of the limit a second.</summary>
    public static float KeySteerRate(float kmh, float heldSeconds)
    {
        float atSpeed = MathUtil.Clamp01((MathF.Abs(kmh) - KeySteerRateCrawlKmh) / (KeySteerRateFullKmh - KeySteerRateCrawlKmh));
        float rate = KeySteerRateCrawl + (KeySteerRateAtSpeed - KeySteerRateCrawl) * atSpeed;
        return rate * MathF.Min(1 + KeySteerBuild * MathF.Max(heldSeconds, 0), KeySteerBuildCap);
    }
}
