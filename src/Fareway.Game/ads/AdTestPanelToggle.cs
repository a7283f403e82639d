using Fareway.Engine;

namespace Fareway.Game.Ads;

/// <summary>
/// The developer's way to the ad test panel: with <see cref="Allowed"/> on (the environment variable
/// FAREWAY_AD_TEST_PANEL=1 at start), F9 in the menu opens and closes it.
/// </summary>
public sealed class AdTestPanelToggle : Behaviour
{
    public const string SwitchVariable = "FAREWAY_AD_TEST_PANEL";

    public bool Allowed;
    public SceneObject? Panel;

    protected override void OnUpdate()
    {
        if (Panel is null) return;
        if (!Allowed || World.Scenes.ActiveName != "Menu") { if (Panel.ActiveSelf) Panel.SetActive(false); return; }
        if (World.Input.WentDown(Key.F9)) Panel.SetActive(!Panel.ActiveSelf);
    }
}
