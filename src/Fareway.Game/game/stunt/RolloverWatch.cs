using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Stunt;

/// <summary>
/// The stunt car's watch for a landing on its roof or side. A car that lies so, with no wheel on the
/// ground, for <see cref="RollTime"/> seconds has crashed: the course is failed as a fail zone would
/// fail it, rather than leaving the player stranded with nothing to drive. A car on its wheels, or one
/// righting itself in time, is left alone.
/// </summary>
public sealed class RolloverWatch : Behaviour
{
    /// <summary>Seconds of game time on its roof or side before the course is failed.</summary>
    public float RollTime = 1.5f;
    /// <summary>How upright a car must stay (its roof's share of straight up) to count as on its wheels: about 70 degrees of lean.</summary>
    public float UprightLimit = 0.35f;

    Vehicle? _car;
    Body? _body;
    float _over;

    /// <summary>Seconds it has lain on its roof or side so far.</summary>
    public float Over => _over;

    protected override void OnCreate()
    {
        _car = GetComponent<Vehicle>();
        _body = GetComponent<Body>();
    }

    protected override void OnFixedUpdate()
    {
        if (_car is null || _body is null || _body.IsKinematic) return;
        if (StuntManager._inst is not { IsLive: true } sm || sm.isComp || sm.isFail) { _over = 0; return; }
        bool onWheels = Transform.Up.Y > UprightLimit;
        var wheels = _car.Wheels;
        for (int i = 0; i < wheels.Length && !onWheels; i++) onWheels = wheels[i].Grounded;
        if (onWheels) { _over = 0; return; }
        _over += Time.FixedDeltaTime;
        if (_over < RollTime) return;
        _over = 0;
        Log(FormattableString.Invariant($"stunt course {sm.Levelno}: the car landed on its roof or side"));
        sm.Failed();
    }
}
