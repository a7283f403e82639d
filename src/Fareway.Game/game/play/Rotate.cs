using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// A traffic car's wheel spinner: a fixed turn about its own x axis every frame while enabled. The step
/// is per frame on purpose, not per second: it only has to read as rolling.
/// </summary>
public sealed class Rotate : Behaviour
{
    const float StepDegrees = 60f;
    static readonly Quaternion Step = Quaternion.CreateFromAxisAngle(Vector3.UnitX, StepDegrees * MathUtil.Deg2Rad);

    protected override void OnUpdate() => Transform.LocalRotation = Transform.LocalRotation * Step;
}
