using System.Collections;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Play;

#pragma warning disable CS8981 // the start-up link is called "splash" in the scene contract

namespace Fareway.Game.Frontend;

/// <summary>A link of the start-up chain: once its scene has started, moves on to scene number 1.</summary>
public sealed class SceneLoad : Behaviour
{
    protected override void OnStart() => World.Scenes.Load(1);
}

/// <summary>
/// A link of the start-up chain that acts each time it is shown: notes that the game was entered and
/// moves on to scene number 1. On the first pass it holds the first scene while the ad service still
/// has something to do there: the cookie question waiting for its answer, or an app-open ad that may
/// still arrive (at most <see cref="AppOpenWait"/> seconds) or is on screen.
/// </summary>
public sealed class splash : Behaviour
{
    /// <summary>How long the first scene waits for an app-open ad to show at start, real seconds.</summary>
    public const float AppOpenWait = 3f;

    protected override void OnEnable()
    {
        World.Store.SetInt(SavedKeys.FirstTimeEntry, 1);
        var m = AdsController.Exists ? AdsController.Instance!._admobManager : null;
        // Only the pass that starts the ad service can have something to wait for.
        if (m is null || m.startStuffLoaded || !m.IsLive) { World.Scenes.Load(1); return; }
        StartRoutine(WaitForAds(m));
    }

    IEnumerator WaitForAds(AdmobManager m)
    {
        // The manager starts with the scene; until then the cookie question is not asked.
        while (m.IsLive && !m.startStuffLoaded) yield return Wait.NextFrame;
        double start = World.Time.RealTime;
        while (m.IsLive && (m.CookiePanelUp || m.FullScreenAdOpen
            || (m.AppOpenAtStartPending && World.Time.RealTime - start < AppOpenWait)))
            yield return Wait.NextFrame;
        World.Scenes.Load(1);
    }
}

/// <summary>The splash screen: shows for three seconds, then opens the menu.</summary>
public sealed class Splash_Script : Behaviour
{
    protected override void OnStart()
    {
        // A paused level may have left the clock stopped; the splash must still move on.
        World.Time.TimeScale = 1f;
        StartRoutine(Splash_());
    }

    IEnumerator Splash_()
    {
        yield return Wait.Seconds(3f);
        World.Scenes.Load("Menu");
    }
}
