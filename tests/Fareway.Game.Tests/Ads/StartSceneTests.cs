/*
 * Checks what happens as the app starts: the internet check with its notice, the overlay holder
 * that outlives its scene, and the tracking gate before the splash. The internet tests flip a
 * simulated reachability flag, trigger the check again by button or by call, and count log lines
 * to tell how many checks ran. AdRig takes the place of the whole game where only the ad
 * controller's settings matter. The scene tests load scenes by hand where something must be set or
 * seen before start-up moves on.
 */
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Services.Ads;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ads;

public class InternetCheckTests
{
    [Fact]
    public void Offline_at_start_the_notice_stays_over_the_menu_until_the_player_retries_online_or_plays_offline()
    {
        using var g = new GameWorld();
        g.Devices.IsInternetReachable = false;
        g.StartApp();
        Assert.True(g.Shown("Canvas_Plugin/InternetCheckPanel"));
        Assert.Equal(1, g.LogCount("No internet!"));

        g.Press("InternetRetry");
        Assert.True(g.Shown("InternetCheckPanel"));
        // Log counts are running totals, so 2 shows that the retry really checked again and did
        // not just leave the panel up.
        Assert.Equal(2, g.LogCount("No internet!"));
        g.Devices.IsInternetReachable = true;
        g.Press("InternetRetry");
        Assert.False(g.Shown("InternetCheckPanel"));
        Assert.Equal(1, g.LogCount("Internet connected"));

        g.Devices.IsInternetReachable = false;
        // The check is called by hand after the connection drops, so the play-offline button is
        // pressed with the notice due.
        AdsController.Instance!.Check();
        g.Press("InternetPlayOffline");
        Assert.False(g.Shown("InternetCheckPanel"));
        g.Load("GamePlay"); // the notice is the run's, not the menu's
        Assert.Single(g.All("InternetCheckPanel"));
    }

    [Fact]
    public void Online_the_notice_stays_hidden()
    {
        using var g = new GameWorld();
        g.StartApp();
        Assert.False(g.Shown("InternetCheckPanel"));
        Assert.Equal(1, g.LogCount("Internet connected"));
    }

    [Fact]
    public void Switched_off_it_only_says_so_without_a_panel_it_warns_and_repeating_it_checks_at_start_and_each_period()
    {
        using (var off = new AdRig((a, _) => a.CheckInternetConnectivity = false))
        {
            Assert.Equal(1, off.Logged("###AdsController### CheckInternetConnectivity is false"));
            Assert.Equal(0, off.Logged("Internet connected"));
        }
        // DebugMode is off here to show that the missing-panel warning does not depend on it.
        using (var bare = new AdRig((a, _) => { a.DebugMode = false; a.InternetCheck.panel = null; }))
            Assert.Equal(1, bare.Logged("No Internet Panel assigned!"));

        using var r = new AdRig((a, _) =>
        {
            a.InternetCheck.repeatCheck = true;
            a.InternetCheck.intervalMinutes = 0.05f; // 3 s
        });
        Assert.NotNull(r.Ads.loop);
        Assert.Equal(2, r.Logged("Internet connected")); // the scene's start, then the routine's first pass
        // 2.9 s falls just short of the 3 s period and the next 0.2 s brings the total to 3.1 s,
        // which pins the third check to the interval.
        r.Run(2.9);
        Assert.Equal(2, r.Logged("Internet connected"));
        r.Run(0.2);
        Assert.Equal(3, r.Logged("Internet connected"));
    }
}

public class StartSceneTests
{
    [Fact]
    public void The_overlay_holder_lives_through_the_run_alone_even_when_the_first_scene_comes_again()
    {
        using var g = new GameWorld();
        g.StartApp();
        g.Load(0);
        g.RunUntil(() => g.World.Scenes.ActiveName == "Menu", 10);
        // Hidden holders are included so that a merely deactivated duplicate would still make
        // Single() throw.
        var holders = g.World.FindComponents<PluginManager>(includeHidden: true);
        Assert.True(holders.Single().Object.IsKeptAlive);
        Assert.Single(g.All("Canvas_Plugin"));
    }

    [Fact]
    public void The_overlay_canvas_goes_last_and_over_the_canvases_beside_it()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        var holder = g.World.Scenes.Active!.Create("Holder");
        var plugins = holder.AddComponent<PluginManager>();
        var overlay = holder.CreateChild("Canvas_Plugin").AddComponent<Canvas>();
        overlay.SortOrder = 5;
        holder.CreateChild("Other").AddComponent<Canvas>().SortOrder = 40;
        holder.CreateChild("Plain");
        // The overlay starts as child 0 of three and must end at index 2, past Plain, which has no
        // canvas. Its order becomes one more than the highest beside it: 40 + 1 = 41.
        plugins.OnValidate();
        Assert.Equal(2, overlay.Transform.SiblingIndex);
        Assert.Equal(41, overlay.SortOrder);
    }

    [Fact]
    public void The_tracking_gate_reports_each_frame_and_opens_the_splash_only_on_an_answer()
    {
        using (var g = new GameWorld())
        {
            g.StartApp(); // not determined: the gate waits, the start-up link moves on
            // The gate logs on each frame, so the count depends on how many frames the start took
            // and only a lower bound holds.
            Assert.True(g.LogCount("Current authorization status: not determined") >= 1);
            Assert.Equal(0, g.LogCount("Splash Loading"));
        }

        using var denied = new GameWorld();
        denied.World.Service<TrackingAuthorization>().Status = TrackingStatus.Denied;
        denied.World.Scenes.Load(0);
        denied.World.ApplyPending();
        denied.Host.RunFrames(3);
        Assert.Equal(1, denied.LogCount("DENIED Splash Loading"));
        // The gate may have gone with its scene, so null passes; if it still exists it must have
        // marked the scene as loaded.
        Assert.True(denied.World.FindComponent<ATTAcess>(includeHidden: true) is null or { sceneLoaded: true });
        Assert.NotEqual("Boot", denied.World.Scenes.ActiveName);
    }
}
