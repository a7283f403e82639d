using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// Keyboard shortcuts for the desktop player: Esc pauses and resumes, R restarts, Enter goes on from
/// the win panel, H sounds the horn, E starts the engine, 1 to 3 pick the weather. Each key presses the
/// button it stands for, and only while a click could: the button is on screen and nothing over it
/// takes the pointer (Esc at the win panel does not pause behind it, Enter does not skip a cut-scene
/// under the pause panel). Resume is the one exception: Esc leaves the pause panel even under an ad.
/// </summary>
public sealed class GamePlayKeys : Behaviour
{
    public Button? Pause, Resume, Restart, Next, Horn, EngineStart, Day, Night, Rain, Skip;

    /// <summary>The restart buttons of the win, fail and pause panels; whichever is shown is pressed.</summary>
    public List<Button> Restarts = new();

    protected override void OnUpdate()
    {
        var input = World.Input;
        // Resume answers Esc wherever its panel is up, an ad over it or not: Esc always gets back to the game.
        if (input.WentDown(Key.Escape)) { if (!PressIfShown(Resume, evenCovered: true)) PressIfShown(Pause); }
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
