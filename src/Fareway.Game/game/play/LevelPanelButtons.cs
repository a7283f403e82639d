using System.Collections;
using Fareway.Engine;
using Fareway.Game.Ads;

namespace Fareway.Game.Play;

/// <summary>
/// The pause and end panels' buttons that the taxi-and-parking and the stunt managers answer alike.
/// The managers keep their own dispatch and analytics; what a button does to the scene is here.
/// </summary>
public static class LevelPanelButtons
{
    /// <summary>"Restart": the manager's restart loading panel, the scene loaded afresh, time at normal speed.</summary>
    public static void Restart(Behaviour manager, IEnumerator loadingPanel)
    {
        manager.StartRoutine(loadingPanel).ThroughPause();
        var world = manager.World;
        world.Scenes.Load(world.Scenes.ActiveName);
        world.Time.TimeScale = 1f;
    }

    /// <summary>"Pause": the manager's loading panel and the pause panel, play and sound held; the time scale stays as it was.</summary>
    public static void Pause(Behaviour manager, IEnumerator loadingPanel, SceneObject? pausePanel)
    {
        manager.StartRoutine(loadingPanel).ThroughPause();
        pausePanel?.SetActive(true);
        manager.World.GameplayPaused = true;
        manager.World.Audio.GlobalPause = true;
    }

    /// <summary>"Resume": the pause panel gone, play, time and sound going again, and only the driving banners up.</summary>
    public static void Resume(World world, SceneObject? pausePanel)
    {
        pausePanel?.SetActive(false);
        world.GameplayPaused = false;
        world.Time.TimeScale = 1f;
        world.Audio.GlobalPause = false;
        if (AdsController.Exists) AdsController.Instance!.ShowOnlyDrivingBanners();
    }

    /// <summary>
    /// "Next": <paramref name="openListKey"/> set and saved at once, so the menu opens the level list
    /// again, the menu loaded, and in the same frame only the driving banners up and the interstitial asked for.
    /// </summary>
    public static void Next(World world, string openListKey)
    {
        world.Store.SetInt(openListKey, 1);
        world.Store.Flush();
        world.Scenes.Load("Menu");
        if (AdsController.Exists)
        {
            var ads = AdsController.Instance!;
            ads.ShowOnlyDrivingBanners();
            ads.ShowInterstitialAd_Admob(0);
        }
    }
}
