/*
 * Logs the other object's name when contact begins and ends, and changes no state.
 */
using Fareway.Engine;

namespace Fareway.Testing.TestBench;

public sealed class WallBump : Behaviour
{
    protected override void OnContactBegin(SceneObject other) => Log($"bumped the wall ({other.Name})");
    protected override void OnContactEnd(SceneObject other) => Log($"off the wall ({other.Name})");
}
