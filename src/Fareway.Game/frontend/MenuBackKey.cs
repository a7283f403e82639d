using Fareway.Engine;
using Fareway.Game.Ads;

namespace Fareway.Game.Frontend;

/// <summary>
/// Esc goes back one screen on the desktop, through the same dispatcher names as the screens' back
/// buttons; on the main screen it asks whether to quit. The topmost screen shown answers; under a
/// full-screen ad nothing does.
/// </summary>
public sealed class MenuBackKey : Behaviour
{
    public Menu? menu;

    /// <summary>Dialogs over the menu that answer Esc themselves; while one is up the menu leaves Esc alone.</summary>
    public List<SceneObject> modals = new();

    protected override void OnUpdate()
    {
        if (menu is null || !World.Input.WentDown(Key.Escape) || World.Ui.IsTyping || AdsController.FullScreenAdUp) return;
        foreach (var m in modals)
            if (m is { ActiveInHierarchy: true }) return;
        GoBack(menu);
    }

    /// <summary>The back step for what is shown now; false when the screen has none (a loading screen).</summary>
    public static bool GoBack(Menu m)
    {
        static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

        if (Shown(m.Loading) || Shown(m.LoadingAdPanel)) return false;
        if (Shown(m.nocash)) m.nocashfunction("NoCashBack");
        else if (Shown(m.VehicleBuyPanel)) m.TruckbuyFunction("No");
        else if (Shown(m.Exit)) m.Menu_Function("No");
        else if (Shown(m.Mode3)) m.Menu_Function("LevelBack_Stunt");
        else if (Shown(m.Mode2)) m.Menu_Function("LevelBack_Parking");
        else if (Shown(m.Mode1)) m.Menu_Function("LevelBack");
        else if (Shown(m.WeatherSelectionPanel)) m.Menu_Function("WBack");
        else if (Shown(m.Mode_selection)) m.Menu_Function("ModeBack");
        else if (Shown(m.Vehicle_Selection)) m.Menu_Function("SelectionBack");
        else if (Shown(m.Menu_Panel)) m.Menu_Function("Exit");
        else return false;
        return true;
    }
}
