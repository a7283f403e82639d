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

    /// <summary>Half the size of the car's own zone, round its middle, m.</summary>
    public const float ZoneHalf = 0.2f;

    /// <summary>
    /// Half the width and half the length of a bay marker's zone, m: the car's middle may stand up to
    /// these plus <see cref="ZoneHalf"/> off the bay's middle, so a car within the painted lines counts
    /// (half of it over a line at the most).
    /// </summary>
    public const float MarkHalfWidth = 1.4f, MarkHalfLength = 1.6f;

    /// <summary>How far off the bay's centre line, and off its middle along it, the car's middle may stand and still count, m.</summary>
    public const float SideReach = MarkHalfWidth + ZoneHalf, DepthReach = MarkHalfLength + ZoneHalf;

    /// <summary>
    /// A car further than this below a floor, m, is on another level of the car park than that floor: on
    /// the ground floor under a deck, or on the ground beside a ramp that climbs to it.
    /// </summary>
    public const float FloorReach = 1f;

    /// <summary>Whether a car at <paramref name="car"/> is below the floor a point at <paramref name="floor"/> stands on.</summary>
    public static bool Below(Vector3 car, Vector3 floor) => car.Y < floor.Y - FloorReach;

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
