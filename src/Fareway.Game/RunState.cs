using Fareway.Engine.Scripting;
using Fareway.Game.Ads;
using Fareway.Game.Characters;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.Kits.Vehicles;

namespace Fareway.Game;

/// <summary>
/// Every class-level value that lives for one run of the game: the single instances the scenes point
/// at, the menu's chosen level numbers, the paint pickers' shared pickers, the menu's settings and the
/// kit's refuel flag. A run is a world: <see cref="Reset"/> is called each time one is made, so a test,
/// a benchmark or a script that makes many worlds in one process starts each from the values the game
/// starts with. A new class-level value that is not reset here fails the run-state test by name.
/// </summary>
public static class RunState
{
    public static void Reset()
    {
        // The scenes' single instances ("refers to a live X" checks liveness, but a new run starts with none).
        AdsController.Instance = null;
        AdmobManager.ResetRun();
        AttPermissionRequest.ResetRun();
        Menu.instance = null;
        Rotation.instance = null;
        GameManager.instance = null;
        Control._instance = null;
        MyPathManager._instance = null;
        WayPointScript._instance = null;
        WayPointScript_Rider2._instance = null;
        Captain_Car_Control._instance = null;
        Captain_anim._instance = null;
        Material_color.ins = null;
        Material_color2.ins = null;
        Material_color3.ins = null;
        Material_color4.ins = null;
        Stunt.StuntManager._inst = null;
        Profile.PlayerProfileSystem.instance = null;
        Ui.AlertMessage.ResetRun();
        Services.FirebaseInitializer.ResetRun();
        Services.FirebaseAnalyticsHandler.ResetRun();
        Services.FirebaseRemoteConfigHandler.ResetRun();
        Services.InAppReview.ResetRun();

        // What the menu hands to the level it opens, and the garage's dragging.
        Menu.cashavail = Menu.levelnum = Menu.level_num = 0;
        Rotation.isDrag = false;
        uiManage.score = 0;
        CarController.Refuel = false;

        MenuLayout.ResetToBuildSettings();
        // The routines' spare waits of this thread (they hold nothing of a run, but a run starts clean).
        Engine.Wait.ResetRun();
        // Scripts name types by what is loaded; a new run looks again.
        TypeDirectory.Refresh();
    }
}
