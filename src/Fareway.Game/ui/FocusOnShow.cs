using Fareway.Engine;

namespace Fareway.Game.Ui;

/// <summary>Gives its text input the keyboard each time it is shown, so the player can type at once.</summary>
public sealed class FocusOnShow : Behaviour
{
    protected override void OnEnable()
    {
        if (GetComponent<TextInput>() is { Interactable: true } input) input.Focus();
    }
}
