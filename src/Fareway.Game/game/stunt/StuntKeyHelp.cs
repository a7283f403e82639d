using Fareway.Engine;

namespace Fareway.Game.Stunt;

/// <summary>
/// The stunt course's key-help card: F1 shows and hides it while the course runs (not over the pause,
/// win or fail panels, which it leaves at once), and its close button hides it.
/// </summary>
public sealed class StuntKeyHelp : Behaviour
{
    public SceneObject? Panel;

    public bool Shown => Panel is { ActiveSelf: true };

    protected override void OnUpdate()
    {
        var sm = StuntManager._inst is { IsLive: true } m ? m : null;
        bool running = sm is not null && !sm.isComp && !sm.isFail && sm.Pause_Panel is not { ActiveSelf: true };
        if (!running)
        {
            if (Shown) Set(false);
            return;
        }
        if (World.Input.WentDown(Key.F1)) Set(!Shown);
    }

    public void Close() => Set(false);

    void Set(bool shown)
    {
        if (Panel is not null && Panel.ActiveSelf != shown) Panel.SetActive(shown);
    }
}
