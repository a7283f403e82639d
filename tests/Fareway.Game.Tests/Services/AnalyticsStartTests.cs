/*
 * Checks the analytics start-up chain and what the handler sends. Loading scene 0 creates the
 * initializer and the handler; the dependency check must succeed before the handler counts as
 * initialized, and until then its events are dropped. Tests read the outcome from the world's
 * recorded events and log lines. Other cases cover a failed check, reading a status from text, and
 * the remote configuration and review objects. Timing matters: a test that needs the state before
 * initialization must not run a frame first.
 */
using Fareway.Game.Services;
using Fareway.Services.Analytics;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Services;

public class AnalyticsStartTests
{
    /// <summary>
    /// The list also records user properties, so the name alone is not enough to pick out events.
    /// </summary>
    static int Count(GameWorld g, string name) => g.Events.Count(e => e.Name == name && e.Kind == "event");

    [Fact]
    public void Start_up_checks_then_configures_analytics_once_and_sends_one_app_open_for_two_initialisations()
    {
        using var g = new GameWorld();
        var platform = g.World.Service<AnalyticsPlatform>();
        int raised = 0;
        // Subscribed before the scene loads, because the event is raised during start-up and a
        // later subscriber would count nothing.
        FirebaseInitializer.OnInitialized += () => raised++;
        g.Load(0);
        var init = FirebaseInitializer.Instance!;
        var handler = FirebaseAnalyticsHandler.Instance!;
        g.Host.RunFrames(1);
        Assert.True(init.FirebaseInitialized && handler.isInitialized);
        // The task has already finished here, so code that starts waiting late goes straight on.
        Assert.True(init.WaitForFirebaseInitializedAsync().IsCompletedSuccessfully);
        Assert.Equal(1, raised);
        Assert.Equal(1, g.LogCount(FirebaseInitializer.ReadyLine));
        Assert.Equal(1, g.LogCount(FirebaseAnalyticsHandler.StartingLine));
        Assert.Equal(1, g.LogCount(FirebaseAnalyticsHandler.ReadyLine));
        Assert.Equal(TimeSpan.FromMinutes(30), platform.SessionTimeout);
        var property = Assert.Single(g.Events, e => e.Kind == "user_property");
        Assert.Equal(("sign_up_method", "Google"), (property.Name, (string)property.Parameters["value"]));

        // A second initialisation by hand, on a handler that is already running; the count of
        // app_open below must stay at 1.
        handler.InitializeFirebase_Analytics();
        // Just past the splash's three seconds, so the menu is up.
        g.Run(3.1);
        Assert.Equal("Menu", g.World.Scenes.ActiveName);
        // Scene 0 again (the stunt scene's home button): its copies go, the first pair stays, no second check.
        g.Load(0);
        g.Run(3.1);
        Assert.Same(init, FirebaseInitializer.Instance);
        Assert.Same(handler, FirebaseAnalyticsHandler.Instance);
        // Hidden objects are included, so a duplicate that was only switched off would still be
        // found.
        Assert.Single(g.World.FindComponents<FirebaseAnalyticsHandler>(includeHidden: true));
        Assert.Equal(1, platform.DependencyChecks);
        Assert.Equal(1, Count(g, "app_open"));
        Assert.True(FirebaseAnalyticsHandler.ReadyForRevenue);
    }

    [Fact]
    public void An_event_asked_for_before_initialisation_is_dropped_not_sent_later()
    {
        using var g = new GameWorld();
        // Loading and applying by hand builds the scene without running a frame. That leaves the
        // handler in place but not yet initialized, which is the state this test needs.
        g.World.Scenes.Load(0);
        g.World.ApplyPending();
        var handler = FirebaseAnalyticsHandler.Instance!;
        Assert.False(handler.isInitialized);
        handler.LogFirebaseEvent("early_event");
        handler.LogFirebaseEvent("early_event", "where", "boot");
        handler.LogFirebaseEvent_Group("early_event", 0, [], []);
        Assert.False(FirebaseAnalyticsHandler.ReadyForRevenue);
        // Initialization completes in these frames; events that had been queued rather than
        // dropped would show up now.
        g.Host.RunFrames(2);
        Assert.True(handler.isInitialized);
        Assert.Equal(0, Count(g, "early_event"));
        Assert.Equal(new[] { "app_open" }, g.Events.Where(e => e.Kind == "event").Select(e => e.Name));
    }

    [Fact]
    public void The_logging_forms_send_their_parameters_in_order()
    {
        using var g = new GameWorld();
        g.Load(0);
        g.Host.RunFrames(1);
        var handler = FirebaseAnalyticsHandler.Instance!;
        handler.LogFirebaseEvent("plain");
        handler.LogFirebaseEvent("one", "car", "Zip Hatch");
        handler.LogFirebaseEvent("map", new Dictionary<string, string> { ["mode"] = "taxi", ["level"] = "3" });
        // The count decides how many pairs are sent, so the third name and value are left out.
        handler.LogFirebaseEvent_Group("group", 2, ["first", "second", "unused"], ["a", "b", "c"]);
        handler.LogFirebaseEvent_Group("empty_group", 0, [], []);
        // Asks for three pairs but supplies one. Nothing at all is sent, not even the pair that
        // exists, and the call must not throw.
        handler.LogFirebaseEvent_Group("short_group", 3, ["x"], ["y"]);

        // Single makes this fail if the event is missing or was sent twice. The join keeps the
        // order in which the parameters were recorded.
        string Params(string name) => string.Join(",", g.Events.Single(e => e.Name == name).Parameters.Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal("", Params("plain"));
        Assert.Equal("car=Zip Hatch", Params("one"));
        Assert.Equal("mode=taxi,level=3", Params("map"));
        Assert.Equal("first=a,second=b", Params("group"));
        Assert.Equal("", Params("empty_group"));
        Assert.Equal(0, Count(g, "short_group"));
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_once_and_leaves_the_handler_off_while_plain_events_still_go()
    {
        using var g = new GameWorld();
        // Must be set before start-up, when the check reads it.
        g.World.Service<AnalyticsPlatform>().ConfiguredStatus = DependencyStatus.UnavailableMissing;
        g.StartApp();
        Assert.Equal(1, g.LogCount("[Firebase] Could not resolve dependencies: UnavailableMissing"));
        Assert.False(FirebaseInitializer.Instance!.FirebaseInitialized);
        Assert.False(FirebaseAnalyticsHandler.Instance!.isInitialized);
        // The wait ends after a failure as well, so nobody hangs on it. Whether analytics can be
        // used is told by FirebaseInitialized, not by the task having completed.
        Assert.True(FirebaseInitializer.Instance.WaitForFirebaseInitializedAsync().IsCompleted);
        FirebaseAnalyticsHandler.Instance.LogFirebaseEvent("never_sent");
        // The menu button's event does not depend on the handler being initialized: it is recorded
        // while never_sent is dropped.
        g.Press("Play");
        Assert.Equal(0, Count(g, "app_open") + Count(g, "never_sent"));
        Assert.Equal(1, Count(g, "user_clicked_paly_button"));
        Assert.Equal(0, g.LogCount(FirebaseInitializer.ReadyLine));
    }

    /// <summary>
    /// Names match whatever their case and surrounding spaces. A number passes only if it is a
    /// defined status: 7 does and 99 does not. A failed read also yields Available, so callers must
    /// look at the returned bool first.
    /// </summary>
    [Theory]
    [InlineData("UnavailableMissing", true, DependencyStatus.UnavailableMissing)]
    [InlineData(" unavailableupdating ", true, DependencyStatus.UnavailableUpdating)]
    [InlineData("broken", false, DependencyStatus.Available)]
    [InlineData("7", true, DependencyStatus.UnavailableOther)]
    [InlineData("99", false, DependencyStatus.Available)]
    [InlineData(null, false, DependencyStatus.Available)]
    public void The_configured_status_is_read_by_name(string? text, bool known, DependencyStatus status)
    {
        Assert.Equal(known, AnalyticsPlatform.TryParseStatus(text, out var read));
        Assert.Equal(status, read);
    }

    [Fact]
    public void Remote_configuration_and_review_hold_their_settings_and_announce_nothing()
    {
        using var g = new GameWorld();
        g.StartApp();
        int updates = 0;
        FirebaseRemoteConfigHandler.SubscribeUpdated(() => updates++);
        g.Run(1);
        Assert.Equal(0, updates);
        Assert.Null(FirebaseRemoteConfigHandler.Instance);

        var review = InAppReview.Instance!;
        // A missing clip here, and a missing source below, must be passed over quietly. There is
        // no assertion because an exception would fail the test.
        review.audioManager.PlaySound(null);
        var source = review.audioManager.audioSource;
        review.audioManager.audioSource = null;
        review.audioManager.PlaySound(review.audioManager.clickClip);
        review.audioManager.audioSource = source;
        // Stored as given, with no clamping to a range of stars.
        review.ui.SetSelectedStars(-3);
        Assert.Equal(-3, review.ui.SelectedStars);

        // A new menu brings a new dialog; the old one went with its scene.
        g.Load("Menu");
        Assert.NotSame(review, InAppReview.Instance);
        Assert.True(InAppReview.Instance!.IsLive);
    }
}
