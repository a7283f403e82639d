using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// The parking check on the player's vehicle: the parking is complete when a bay marker ("Boarder2")
/// lies in this zone and the car faces the marker's way within 7 degrees.
/// </summary>
public sealed class Parking_script : Behaviour
{
    public const float MaxAngleDegrees = 7f;

    protected override void OnTriggerStay(SceneObject other)
    {
        if (!other.CompareTag("Boarder2")) return;
        if (Angle(Transform.Forward, other.Transform.Forward) > MaxAngleDegrees) return;
        Log("Marzi aa");
        Control._instance?.Parking();
        other.SetActive(false);
    }

    /// <summary>Degrees between two directions; 0 when either has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
