using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Characters;

/// <summary>
/// One frame of walking along a path of points, shared by the passengers and the walking driver: a step
/// toward the point being walked to without overshooting it, the walk played and the walker facing the
/// point, on to the next point once within reach of one that is not the last.
/// </summary>
public static class PathWalk
{
    /// <summary>True when the last point is within <paramref name="reach"/>: the walker has arrived.</summary>
    public static bool Step(Transform walker, Transform?[] path, ref int count, float speed, float reach, float dt,
        Animator? animator, string walkState)
    {
        if (path.Length == 0 || path[count] is not { } target) return false;

        var at = walker.Position;
        var to = target.Position;
        var gap = to - at;
        float remaining = gap.Length();
        float stride = speed * dt;
        walker.Position = remaining <= 0 || remaining <= stride ? to : at + gap / remaining * stride;

        if (!string.IsNullOrEmpty(walkState)) animator?.Play(walkState);
        walker.LookAt(target.Position, Vector3.UnitY);

        if (Vector3.Distance(walker.Position, target.Position) <= reach && count < path.Length - 1) count++;
        return path[count] is { } now && Vector3.Distance(walker.Position, now.Position) <= reach && count == path.Length - 1;
    }

    /// <summary>Makes <paramref name="walker"/> ride along with <paramref name="car"/> (or get off it, with null), where it stands.</summary>
    public static void Ride(Transform walker, Transform? car) => walker.SetParent(car, keepWorldPose: true);

    /// <summary>Room for a passenger among the car's children, made when the level starts rather than as one gets in.</summary>
    public static void MakeRoom(Transform? car) => car?.ReserveChildren(car.ChildCount + 1);

    public static void Face(Transform walker, Transform? look)
    {
        if (look is not null) walker.LookAt(look.Position, Vector3.UnitY);
    }

    public static void Play(Animator? animator, string state)
    {
        if (!string.IsNullOrEmpty(state)) animator?.Play(state);
    }
}
