using Fareway.Engine;
using Fareway.Game.Ads;

namespace Fareway.Game.Play;

/// <summary>
/// Keyboard shortcuts for the desktop player: Esc pauses and resumes, R restarts, Enter goes on from
/// the win panel, H sounds the horn, E starts the engine, 1 to 3 pick the weather. Each key presses the
/// button it stands for, and only while a click could: the button is on screen and nothing over it
/// takes the pointer (Esc at the win panel does not pause behind it, Enter does not skip a cut-scene
/// under the pause panel). Esc is the exception: it resumes from the pause panel even under an ad, and
/// pauses through the ride's pull-over cover, as a desktop game's Esc does.
/// </summary>
public sealed class GamePlayKeys : Behaviour
{
    public Button? Pause, Resume, Restart, Next, Horn, EngineStart, Day, Night, Rain, Skip;

    /// <summary>The level's win and fail panels and its loading panel: while one is up, Esc has nothing to pause.</summary>
    public SceneObject? WinPanel, FailPanel, Loading;

    /// <summary>The restart buttons of the win, fail and pause panels; whichever is shown is pressed.</summary>
    public List<Button> Restarts = new();

    protected override void OnUpdate()
    {
        var input = World.Input;
        // Esc gets back to the game from the pause panel, an ad over it or not, and pauses whenever there is
        // play to pause: under the ride's pull-over cover too, but not behind a win or fail panel, a loading
        // panel or an ad.
        if (input.WentDown(Key.Escape) && !PressIfShown(Resume, evenCovered: true)
            && !Up(WinPanel) && !Up(FailPanel) && !Up(Loading) && !AdsController.FullScreenAdUp)
            PressIfShown(Pause, evenCovered: true);
        if (input.WentDown(Key.R)) foreach (var b in Restarts) if (PressIfShown(b)) break;
        if (input.WentDown(Key.Enter)) { if (!PressIfShown(Next)) PressIfShown(Skip); }
        // The driving buttons lie under the end panels: their keys wait as a click on them would.
        if (PanelUp()) return;
        if (input.WentDown(Key.H)) PressIfShown(Horn);
        if (input.WentDown(Key.E)) PressIfShown(EngineStart);
        if (input.WentDown(Key.Digit1)) PressIfShown(Day);
        if (input.WentDown(Key.Digit2)) PressIfShown(Night);
        if (input.WentDown(Key.Digit3)) PressIfShown(Rain);
    }

    static bool Up(SceneObject? panel) => panel is { ActiveInHierarchy: true };

    static bool PanelUp() => GameManager.instance is { } gm
        && (gm.Win_Panel is { ActiveSelf: true } || gm.Failed_Panel is { ActiveSelf: true } || gm.Pause_Panel is { ActiveSelf: true });

    bool PressIfShown(Button? button, bool evenCovered = false)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        if (!evenCovered && !World.Ui.PressReaches(button.Object)) return false;
        button.Click();
        return true;
    }
}
