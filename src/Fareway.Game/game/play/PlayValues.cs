using Fareway.Game.Characters;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Play;

/// <summary>
/// The class-level values that belong to one play of a level. A player's run never needs this (the
/// shared instances are checked for liveness), but a test or benchmark that plays many levels in one
/// process starts each one clean with it.
/// </summary>
public static class PlayValues
{
    public static void Reset()
    {
        GameManager.instance = null;
        Control._instance = null;
        MyPathManager._instance = null;
        WayPointScript._instance = null;
        WayPointScript_Rider2._instance = null;
        Captain_Car_Control._instance = null;
        Captain_anim._instance = null;
        uiManage.score = 0;
        CarController.Refuel = false;
    }
}
