using Fareway.Engine;

namespace Fareway.Testing.TestBench;

/// <summary>A door leaf turned to a fixed angle about its hinge.</summary>
public sealed class HingeClip(float angle) : IProceduralClip
{
    public float Length => 0.5f;
    public bool Loop => false;
    public void Sample(SceneObject target, float time) =>
        target.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, angle * MathUtil.Clamp01(time / Length), 0);
}
