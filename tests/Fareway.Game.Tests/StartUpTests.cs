/*
 * Checks the way from app start to the menu. Scene 0 leads to Splash, which waits three seconds
 * and opens Menu; going through scene 0 again must keep the first ad service and drop the new one.
 * The last test drives the two small link components by themselves, in scenes registered for it,
 * and counts Splash loads in the log. That count grows over the whole test, so each expected
 * number includes the earlier loads.
 */
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class StartUpTests
{
    [Fact]
    public void App_start_passes_the_splash_for_three_seconds_and_opens_the_menu_with_one_ad_service()
    {
        using var g = new GameWorld();
        g.Load(0);
        Assert.Equal("Splash", g.World.Scenes.ActiveName);
        Assert.Equal(1, g.Store.GetInt("FirstTimeEntry"));
        Assert.Equal(0, g.Store.GetInt("AdsRemoved"));
        Assert.True(g.Store.HasKey("AdsRemovedAll"));
        var first = AdsController.Instance;
        Assert.True(AdsController.Exists);

        // Together with the 0.2 below this brackets the wait: still Splash at 2.9 seconds, Menu by
        // 3.1.
        g.Run(2.9);
        Assert.Equal("Splash", g.World.Scenes.ActiveName);
        g.Run(0.2);
        Assert.Equal("Menu", g.World.Scenes.ActiveName);
        Assert.Equal(1, g.LogCount("scene loaded: Splash (1)"));

        // The stunt scene's home button loads scene 0: the chain runs again into the menu, and the
        // service made there gives way to the one already alive.
        g.Load(0);
        g.RunUntil(() => g.World.Scenes.ActiveName == "Menu", 10);
        Assert.Same(first, AdsController.Instance);
        Assert.Single(g.World.FindComponents<AdsController>(includeHidden: true));
        Assert.Single(g.World.FindComponents<AdmobManager>(includeHidden: true));
    }

    [Fact]
    public void Splash_entered_with_the_clock_stopped_still_moves_on_after_three_seconds()
    {
        using var g = new GameWorld();
        // A wait measured in scaled time would never end at 0, so entering Splash has to set the
        // scale back to 1.
        g.World.Time.TimeScale = 0f;
        g.Load("Splash");
        Assert.Equal(1f, g.World.Time.TimeScale);
        g.Run(2.9);
        Assert.Equal("Splash", g.World.Scenes.ActiveName);
        g.Run(0.2);
        Assert.Equal("Menu", g.World.Scenes.ActiveName);
    }

    [Fact]
    public void Start_up_links_load_scene_one_when_their_scene_starts_and_each_time_splash_is_shown()
    {
        using var g = new GameWorld();
        SceneObject? link = null;
        g.World.Scenes.Register("LinkFixture", s => s.Create("Loader").AddComponent<SceneLoad>());
        g.World.Scenes.Register("SplashFixture", s =>
        {
            // Kept alive so the same link can be shown again after the load it asked for.
            var holder = s.Create("Holder");
            g.World.KeepAlive(holder);
            link = s.Create("splash", holder);
            // Hidden before the component is added, so the link does nothing until the test shows
            // it.
            link.SetActive(false);
            link.AddComponent<splash>();
        });

        g.World.Scenes.Load("LinkFixture");
        // Applies the load without running a frame, so the loader exists but has not started. The
        // frame below starts it and brings up Splash.
        g.World.ApplyPending();
        Assert.Equal("LinkFixture", g.World.Scenes.ActiveName);
        g.Host.RunFrames(1);
        Assert.Equal("Splash", g.World.Scenes.ActiveName);

        g.Load("SplashFixture");
        // Cleared so that the 1 read below must have been written by showing the link.
        g.Store.SetInt("FirstTimeEntry", 0);
        link!.SetActive(true);
        g.World.ApplyPending();
        Assert.Equal(1, g.Store.GetInt("FirstTimeEntry"));
        Assert.Equal(2, g.LogCount("scene loaded: Splash (1)"));

        // Hiding and showing again must ask for another load, which makes the third.
        link.SetActive(false);
        link.SetActive(true);
        g.World.ApplyPending();
        Assert.Equal(3, g.LogCount("scene loaded: Splash (1)"));
    }
}
