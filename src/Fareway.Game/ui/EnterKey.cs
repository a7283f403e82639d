using Fareway.Engine;

namespace Fareway.Game.Ui;

/// <summary>
/// Enter presses the main button of the screen in front: "I agree", "Continue", "Confirm", "OK", "PLAY",
/// the garage's "Select". Only a button a click could reach counts (shown, interactable, nothing over it:
/// a loading panel or an ad in front leaves Enter doing nothing), so the key can do nothing a click could
/// not. Enter in a text field ends the edit and confirms in the same press. Alt+Enter is the window's.
/// </summary>
public sealed class EnterKey : Behaviour
{
    /// <summary>The buttons Enter may press, the first one reachable winning.</summary>
    public List<Button> Buttons = new();

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (!input.WentDown(Key.Enter) || input.IsHeld(Key.LeftAlt) || input.IsHeld(Key.RightAlt)) return;
        foreach (var b in Buttons)
        {
            if (!b.IsActiveAndEnabled || !b.Interactable || !World.Ui.PressReaches(b.Object)) continue;
            b.Click();
            return;
        }
    }
}
