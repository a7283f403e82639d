using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>Pick-ups that turn in place so they catch the eye.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 90f;
    protected override void OnUpdate() =>
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime);
}
