using Fareway.Engine;

namespace Fareway.Game.Stunt;

/// <summary>
/// The translucent car that replays the course's best run beside the player, in step with the
/// player's own course clock. It has no body and no collider: nothing touches it. Without a saved run
/// (or before the clock starts and after the run is over) it is not shown.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>One translucent model per car number (index = number - 1).</summary>
    public List<SceneObject> Models = new();
    public StuntClock? Clock;
    public GhostRun? Run { get; private set; }

    SceneObject? _shown;

    protected override void OnStart()
    {
        if (Clock is null) return;
        Run = GhostFiles.Load(World, Clock.Course, Clock.Signature);
        int i = (Run?.Vehicle ?? 0) - 1;
        _shown = (uint)i < (uint)Models.Count ? Models[i] : null;
        if (Run is not null && _shown is null) Log($"ghost: the saved run of course {Clock.Course} names no car ({Run.Vehicle}); ignored");
        foreach (var m in Models) m.SetActive(false);
    }

    /// <summary>The pose the ghost shows now (also what tests compare).</summary>
    public Pose Current { get; private set; }

    protected override void OnLateUpdate()
    {
        if (Run is null || _shown is null || Clock is null) return;
        bool show = Clock.Started && Clock.Elapsed <= Run.Time + 1f;
        if (_shown.ActiveSelf != show) _shown.SetActive(show);
        if (!show) return;
        Current = Run.PoseAt(Clock.Elapsed);
        _shown.Transform.SetPositionAndRotation(Current.Position, Current.Rotation);
    }
}
