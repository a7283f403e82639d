using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Vehicles;

/// <summary>
/// Spray thrown up behind the rear wheels on a wet road: none while it is dry or the car is slow, more
/// the faster it goes. The mist is left behind in the air, drifting after the car and up.
/// </summary>
public sealed class WheelSpray : Behaviour
{
    /// <summary>Below this speed, m/s, the tyres throw no spray.</summary>
    public const float StartSpeed = 6f;
    /// <summary>At this speed and above, the spray is at its thickest.</summary>
    public const float FullSpeed = 26f;
    public const float FullRate = 260f;

    /// <summary>The rain: spraying only while it is shown.</summary>
    public SceneObject? Weather;
    public ParticleEmitter? Emitter;

    Vector3 _lastPosition;
    bool _primed;
    Body? _body;

    /// <summary>Fits the emitter behind the car, <paramref name="back"/> along its local z, as wide as the track.</summary>
    public static WheelSpray Fit(SceneObject car, float halfWidth, float back, SceneObject? weather)
    {
        var spray = car.AddComponent<WheelSpray>();
        var obj = car.CreateChild("Spray");
        obj.Transform.LocalPosition = new Vector3(0, 0.35f, back + 0.35f);
        var e = obj.AddComponent<ParticleEmitter>();
        e.Area = new Vector3(halfWidth * 2, 0.25f, 0.5f);
        e.Lifetime = 0.3f;
        e.Size = 0.4f;
        e.Width = 0.05f;
        e.MaxParticles = 160;
        e.Rate = 0;
        e.Emitting = false;
        e.Color = new Color(215, 220, 230, 70);
        spray.Emitter = e;
        spray.Weather = weather;
        return spray;
    }

    /// <summary>Particles a second for a car going <paramref name="speed"/> m/s on a wet road.</summary>
    public static float RateAt(float speed) =>
        speed <= StartSpeed ? 0 : FullRate * MathF.Min(1, (speed - StartSpeed) / (FullSpeed - StartSpeed));

    protected override void OnFixedUpdate()
    {
        if (Emitter is null) return;
        var at = Transform.Position;
        if (!_primed) { _lastPosition = at; _primed = true; }
        float dt = Time.DeltaTime;
        // The body's own velocity where the car has one (a car held or snapped in place by the ride is
        // kinematic: it stands, whatever its jumps); else how it moved.
        _body ??= GetComponent<Body>();
        var velocity = _body is not null ? (_body.IsKinematic ? Vector3.Zero : _body.Velocity) : dt > 0 ? (at - _lastPosition) / dt : Vector3.Zero;
        _lastPosition = at;
        bool wet = Weather is { ActiveInHierarchy: true };
        float rate = wet ? RateAt(new Vector2(velocity.X, velocity.Z).Length()) : 0;
        Emitter.Emitting = rate > 0;
        Emitter.Rate = rate;
        // Thrown off the tyres at half the car's speed, so it falls behind, and lifted.
        Emitter.Velocity = velocity * 0.5f + new Vector3(0, 2f, 0);
    }
}
