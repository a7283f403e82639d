using System.Numerics;
using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

/// <summary>
/// Weighs what a car runs into by how hard the two met. A contact is reported after the step that
/// resolved it, when the car has already been stopped: so the meter keeps the car's velocity from
/// before each step and takes the larger of the speed lost in that step and the speed at which the
/// two were closing.
/// </summary>
public sealed class ImpactMeter : Behaviour
{
    Body? _body;
    Vector3 _before;

    protected override void OnCreate() => _body = GetComponent<Body>();

    protected override void OnFixedUpdate()
    {
        if (_body is { IsSimulated: true }) _before = _body.Velocity;
    }

    /// <summary>The speed of a contact with <paramref name="other"/> just begun, m/s (0 when they only touch).</summary>
    public float SpeedAgainst(SceneObject other)
    {
        if (_body is null || other is null) return 0;
        var now = _body.Velocity;
        float lost = (now - _before).Length();
        var otherBody = other.GetComponent<Body>() ?? other.GetComponentInParent<Body>();
        var otherVelocity = otherBody is { IsSimulated: true } ? otherBody.Velocity : Vector3.Zero;
        var towards = other.Transform.Position - Transform.Position;
        towards.Y = 0;
        float closing = towards.LengthSquared() > 1e-6f ? MathF.Max(0, Vector3.Dot(_before - otherVelocity, Vector3.Normalize(towards))) : 0;
        return MathF.Max(lost, closing);
    }
}
