using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Stunt;

/// <summary>
/// The stunt car's balance in the air. With every wheel off the ground it eases the car's nose along
/// its flight path and its roof up, so a car leaving a ramp straight lands on its wheels rather than
/// tumbling on the kick of the lip: what players of stunt games expect of a jump. On the ground it
/// does nothing, and it never adds speed.
/// </summary>
public sealed class AirBalance : Behaviour
{
    /// <summary>How quickly it turns the car back, 1/s, and how much of its spin it takes over each step.</summary>
    public float Gain = 3f, Hold = 0.12f;
    /// <summary>How much of the climb or fall the nose follows (1: exactly along the flight path).</summary>
    public float FollowPath = 0.6f;

    Vehicle? _car;
    Body? _body;

    protected override void OnCreate()
    {
        _car = GetComponent<Vehicle>();
        _body = GetComponent<Body>();
    }

    protected override void OnFixedUpdate()
    {
        if (_car is null || _body is null || _body.IsKinematic || !_body.IsSimulated) return;
        var wheels = _car.Wheels;
        for (int i = 0; i < wheels.Length; i++) if (wheels[i].Grounded) return;

        var f = Transform.Forward;
        var u = Transform.Up;
        var heading = new Vector3(f.X, 0, f.Z);
        if (heading.LengthSquared() < 1e-4f) return;
        heading = Vector3.Normalize(heading);
        var v = _body.Velocity;
        float along = Vector3.Dot(v, heading);
        if (along < 2f) return;
        var wantForward = Vector3.Normalize(heading * along + Vector3.UnitY * (v.Y * FollowPath));
        var wantUp = Vector3.Normalize(Vector3.UnitY - wantForward * Vector3.Dot(Vector3.UnitY, wantForward));
        var error = Vector3.Cross(f, wantForward) + Vector3.Cross(u, wantUp);
        // The spin about the car's own vertical (its heading) is left as it is.
        var spin = _body.AngularVelocity;
        var yaw = u * Vector3.Dot(spin, u);
        _body.AngularVelocity = Vector3.Lerp(spin, yaw + error * Gain, Hold);
    }
}
