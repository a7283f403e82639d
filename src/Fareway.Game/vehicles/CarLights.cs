using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Vehicles;

/// <summary>
/// A car's lamps: headlights that throw a beam on the road ahead once the sun is down (night and rain),
/// tail lights that glow red with them, and brake lights that flare whenever the car slows hard or
/// stands, by day too. Works from how the car moves, so it serves the player's car and the traffic alike.
/// </summary>
public sealed class CarLights : Behaviour
{
    public static readonly Color HeadlightColour = new(255, 238, 200);
    public static readonly Color TailColour = new(255, 36, 24);

    /// <summary>Slowing by more than this, m/s², counts as braking.</summary>
    public const float BrakeDeceleration = 2.5f;
    /// <summary>Below this speed, m/s, the car stands on its brake.</summary>
    public const float StandingSpeed = 0.3f;
    /// <summary>Seconds the brake lights stay on after the braking ends, so a stop-and-go does not flicker.</summary>
    public const float BrakeHold = 0.4f;
    /// <summary>Seconds over which the measured speed is eased.</summary>
    public const float SpeedEasing = 0.2f;

    public const float TailGlow = 0.45f, BrakeGlow = 1f;

    public Light? Beam, HeadLeft, HeadRight, TailLeft, TailRight, BrakePool;

    Vector3 _lastPosition;
    float _lastSpeed, _brakeTimer, _lampHeight;
    bool _primed, _mirrored = true, _lookedForVehicle;
    Vehicle? _vehicle;

    /// <summary>Headlights and tail lights are on (the sun gives no light).</summary>
    public bool LightsOn { get; private set; }

    /// <summary>The brake lights are lit.</summary>
    public bool Braking { get; private set; }

    /// <summary>
    /// Fits the lamps on a car whose front is at <paramref name="front"/> (its forward axis, local z) and
    /// back at <paramref name="back"/>, lamps <paramref name="halfWidth"/> out from the middle at
    /// <paramref name="lampHeight"/> above the road.
    /// </summary>
    public static CarLights Fit(SceneObject car, float halfWidth, float lampHeight, float front, float back)
    {
        var lights = car.AddComponent<CarLights>();
        lights._lampHeight = lampHeight;
        var holder = car.CreateChild("Lights");
        // The beam: both headlamps' light on the road as one, starting at the bumper.
        lights.Beam = Lamp(holder, "Beam", new Vector3(0, lampHeight, front), forward: true, HeadlightColour);
        lights.Beam.Height = lampHeight;
        lights.Beam.Range = 20f;
        lights.Beam.SpotAngle = 36f;
        lights.HeadLeft = Glow(holder, "HeadLeft", new Vector3(-halfWidth, lampHeight, front - 0.02f), true, HeadlightColour, 0.32f);
        lights.HeadRight = Glow(holder, "HeadRight", new Vector3(halfWidth, lampHeight, front - 0.02f), true, HeadlightColour, 0.32f);
        lights.TailLeft = Glow(holder, "TailLeft", new Vector3(-halfWidth, lampHeight, back + 0.02f), false, TailColour, 0.24f);
        lights.TailRight = Glow(holder, "TailRight", new Vector3(halfWidth, lampHeight, back + 0.02f), false, TailColour, 0.24f);
        // Braking in the dark reddens the road just behind the car.
        lights.BrakePool = Lamp(holder, "BrakePool", new Vector3(0, lampHeight, back), forward: false, TailColour);
        lights.BrakePool.Height = lampHeight;
        lights.BrakePool.Range = 2.6f;
        lights.BrakePool.SpotAngle = 50f;
        lights.Show(on: false, braking: false);
        return lights;
    }

    /// <summary>The lamps of one of the player's cars, at the corners of its body.</summary>
    public static CarLights Fit(SceneObject car, CarDesign design)
    {
        var body = design.BodySize;
        return Fit(car, body.X / 2 - 0.22f, design.RideHeight + body.Y * 0.6f, -body.Z / 2, body.Z / 2);
    }

    static Light Lamp(SceneObject holder, string name, Vector3 at, bool forward, Color colour)
    {
        var obj = holder.CreateChild(name);
        obj.Transform.LocalPosition = at;
        // Spot lights shine along the object's forward axis: the car's own for the front, turned round for the back.
        if (!forward) obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var light = obj.AddComponent<Light>();
        light.Kind = LightKind.Spot;
        light.Color = colour;
        light.Intensity = 0;
        return light;
    }

    static Light Glow(SceneObject holder, string name, Vector3 at, bool forward, Color colour, float size)
    {
        var light = Lamp(holder, name, at, forward, colour);
        light.GlowSize = size;
        light.GlowHeight = at.Y;
        light.SpotAngle = 150f;
        return light;
    }

    /// <summary>
    /// The lamps are mirrored in a wet road below them (their glows have a height above it): not while
    /// every wheel is off the ground, in a jump, where the road is not that far below.
    /// </summary>
    public bool Mirrored => _mirrored;

    // Judged in the fixed steps, where the car moves (its body and the traffic's paths step there).
    protected override void OnFixedUpdate()
    {
        if (!_lookedForVehicle) { _vehicle = GetComponent<Vehicle>(); _lookedForVehicle = true; }
        bool onRoad = _vehicle is null || OnRoad(_vehicle);
        if (onRoad != _mirrored)
        {
            _mirrored = onRoad;
            float height = onRoad ? _lampHeight : 0f;
            if (HeadLeft is not null) HeadLeft.GlowHeight = height;
            if (HeadRight is not null) HeadRight.GlowHeight = height;
            if (TailLeft is not null) TailLeft.GlowHeight = height;
            if (TailRight is not null) TailRight.GlowHeight = height;
        }

        float dt = Time.DeltaTime;
        var at = Transform.Position;
        if (!_primed || dt <= 0)
        {
            // The first frame, and a paused one, have no movement to judge by.
            if (!_primed) { _lastPosition = at; _primed = true; }
            if (dt <= 0) return;
        }
        // Speed along the car, eased over a fifth of a second: a path's or a gap's small corrections
        // from step to step are not braking.
        float raw = Vector3.Dot(at - _lastPosition, Transform.Forward) / dt;
        _lastPosition = at;
        float speed = _lastSpeed + (raw - _lastSpeed) * MathF.Min(1, dt / SpeedEasing);
        bool slowing = MathF.Abs(speed) < MathF.Abs(_lastSpeed) && (MathF.Abs(_lastSpeed) - MathF.Abs(speed)) / dt > BrakeDeceleration;
        _lastSpeed = speed;
        if (slowing || MathF.Abs(speed) < StandingSpeed) _brakeTimer = BrakeHold;
        else _brakeTimer = MathF.Max(0, _brakeTimer - dt);
    }

    // Every frame, paused or not: a weather chosen while the game stands still shows at once.
    protected override void OnUpdate()
    {
        var sun = World.Render.Sun;
        bool dark = sun is null || !sun.IsActiveAndEnabled || sun.Intensity <= 0;
        bool braking = _primed && _brakeTimer > 0;
        if (dark != LightsOn || braking != Braking) Show(dark, braking);
    }

    void Show(bool on, bool braking)
    {
        LightsOn = on;
        Braking = braking;
        float head = on ? 1f : 0f;
        Set(Beam, on ? 1f : 0f);
        Set(HeadLeft, head);
        Set(HeadRight, head);
        float tail = braking ? BrakeGlow : on ? TailGlow : 0f;
        Set(TailLeft, tail);
        Set(TailRight, tail);
        Set(BrakePool, on && braking ? 0.3f : 0f);
    }

    static bool OnRoad(Vehicle vehicle)
    {
        foreach (var wheel in vehicle.Wheels)
            if (wheel.Grounded) return true;
        return false;
    }

    static void Set(Light? light, float intensity)
    {
        if (light is not null) light.Intensity = intensity;
    }
}
