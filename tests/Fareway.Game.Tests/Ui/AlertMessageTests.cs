/*
 * Drives the alert dialog inside a running game: its box size, its title row, its timed hiding,
 * its taps and buttons, and the two places in the menu and garage that use it. Every test gets the
 * game and the dialog from Started, shows an alert by a direct call or by pressing a game button,
 * then lets game time pass or taps and reads the dialog's state. The dialog is a class-level
 * instance, so the one read belongs to the world started last.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Scenes.Parts;
using Fareway.Game.Ui;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Ui;

public class AlertMessageTests
{
    /// <summary>The game from scene 0 to the menu, where the alert dialog of scene 0 stays.</summary>
    static (GameWorld G, AlertMessage Alert) Started()
    {
        // The world is handed over undisposed: each caller holds it with its own using. Instance
        // is read after StartApp, because starting the game is what makes the dialog.
        var g = new GameWorld();
        g.StartApp();
        return (g, AlertMessage.Instance!);
    }

    /// <summary>
    /// Presses and releases at a point, with one frame for each, so the press is seen before it
    /// ends.
    /// </summary>
    static void Tap(GameWorld g, Vector2 at)
    {
        var input = g.World.Input;
        input.SetPointerPosition(at);
        input.SetPointerButton(PointerButton.Left, true);
        g.Host.RunFrames(1);
        input.SetPointerButton(PointerButton.Left, false);
        g.Host.RunFrames(1);
    }

    [Theory]
    [InlineData(0, 1280f)]
    [InlineData(20, 1024f)]
    [InlineData(50, 640f)]
    public void The_box_is_the_canvas_width_less_the_padding_and_as_tall_as_its_wrapped_message(int padding, float width)
    {
        var (g, alert) = Started();
        using var _ = g;
        // The padding is a percentage of the whole width, not of each side: 20 leaves 1280 * 0.8 =
        // 1024 and 50 leaves 640.
        alert.paddingPercentageHorizontal = padding;
        // Six copies make the message long enough to wrap even in the unpadded box; a single line
        // would not test the height.
        var message = string.Join(" ", Enumerable.Repeat("A long fare across the whole city, past the docks and the old town.", 6));
        alert.ShowAlert_Ok("Long ride", message);
        var box = alert.dialogueBoxRect!.WorldRect;
        Assert.Equal(width, box.Width, 3);
        Assert.True(alert.messageText!.Wrap);
        Assert.Equal(TextOverflow.Overflow, alert.messageText.Overflow);
        Assert.True(alert.messageText.LayoutLines().Count > 1);
        Assert.Equal(alert.messageText.PreferredHeight, box.Height, 3);
        Assert.True(alert.alertPanel!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(" ", true)]
    [InlineData("Careful", true)]
    public void The_title_row_shows_only_for_a_title_that_is_not_empty(string? title, bool shown)
    {
        var (g, alert) = Started();
        using var _ = g;
        alert.ShowAlert_Ok(title!, "Message");
        // The row is the title text's parent. Null and empty hide it, but a single space counts as
        // a title.
        Assert.Equal(shown, alert.titleText!.Object.Parent!.ActiveSelf);
    }

    [Fact]
    public void Auto_hide_times_out_by_game_time_restarts_with_a_new_alert_and_gives_way_to_a_button_alert()
    {
        var (g, alert) = Started();
        using var _ = g;

        // No time at all: shown and hidden within the call's own frame.
        foreach (var seconds in new[] { 0f, -1f })
        {
            alert.ShowAlert_AutoHide("", "Gone", seconds);
            Assert.False(alert.IsShown);
        }

        alert.ShowAlert_AutoHide("", "First", 1f);
        g.Run(0.6);
        alert.ShowAlert_AutoHide("", "Second", 1f);
        g.Run(0.6);
        // 1.2 s after the first alert and 0.6 s after the second: had the first count gone on, the
        // dialog would be gone by now. At 1.1 s the second count has run out too.
        Assert.True(alert.IsShown);
        Assert.Equal("Second", alert.messageText!.Text);
        g.Run(0.5);
        Assert.False(alert.IsShown);

        // A stopped clock stops the count.
        g.World.Time.TimeScale = 0;
        alert.ShowAlert_AutoHide("", "Paused", 0.5f);
        g.Run(3);
        // Three seconds at scale zero use up none of the half second, so the full 0.5 s is still
        // to run when the clock starts again.
        Assert.True(alert.IsShown);
        g.World.Time.TimeScale = 1;
        g.Run(0.6);
        Assert.False(alert.IsShown);

        // A button alert shown meanwhile stays after the auto alert's time.
        alert.ShowAlert_AutoHide("", "Soon gone", 0.5f);
        alert.ShowAlert_Ok("Saved", "Your car is yours.");
        g.Run(1);
        Assert.True(alert.IsShown);
        Assert.True(alert.okayButton!.Object.ActiveSelf);
        Assert.False(alert.yesButton!.Object.ActiveSelf || alert.noButton!.Object.ActiveSelf);
        g.Press("okayButton");
        Assert.False(alert.IsShown);
    }

    [Fact]
    public void A_tap_on_the_panel_closes_an_auto_alert_and_leaves_a_yes_no_alert_up()
    {
        var (g, alert) = Started();
        using var _ = g;
        var corner = new Vector2(40, 40);
        alert.ShowAlert_AutoHide("Tip", "Tap anywhere", 30f);
        Assert.True(alert.TapEntries >= 1);
        Tap(g, corner);
        Assert.False(alert.IsShown);

        int yes = 0, no = 0;
        alert.ShowAlert_YesNo("Sure?", "Really", () => yes++, () => no++);
        // No tap entry may be left over from the auto alert, or the tap below would close the
        // question unanswered.
        Assert.Equal(0, alert.TapEntries);
        g.Host.RunFrames(1);
        Tap(g, corner);
        Assert.True(alert.IsShown);
        g.Press("noButton");
        // The tap ran neither callback, and the button ran its own exactly once.
        Assert.Equal((0, 1), (yes, no));
        Assert.False(alert.IsShown);
    }

    [Fact]
    public void The_quit_question_and_the_no_cash_notice_go_through_the_alert()
    {
        var (g, alert) = Started();
        using var _ = g;
        g.Press("Exit");
        Assert.True(alert.IsShown);
        Assert.Equal(MenuProfile.ExitTitle, alert.titleText!.Text);
        Assert.False(g.Obj("Exit/Card").ActiveSelf);
        g.Press("noButton");
        // Answering no has to hide both the dialog and the menu's own Exit object, or the menu
        // would stay covered.
        Assert.False(alert.IsShown || g.Menu.Exit!.ActiveSelf);
        Assert.True(g.Shown("Menu_Panel"));
        g.Run(2.1);
        g.Press("Exit");
        g.Press("yesButton");
        Assert.True(g.Devices.QuitRequested);
        Assert.Contains(g.Events, e => e.Name == "user_clicked_exit_yes_button");

        using var h = new GameWorld();
        h.StartApp();
        h.Store.SetInt("Cash", 300);
        h.Press("Play");
        h.Menu.Truckpriceinfo(2);
        Assert.True(h.Shown("nocash"));
        // Read afresh, since the variable from the top of the test holds the first world's dialog.
        var notice = AlertMessage.Instance!;
        // The notice names the price, the cash at hand and the gap between them: 1400 - 300 =
        // 1100.
        Assert.Contains("1400$", notice.messageText!.Text);
        Assert.Contains("300$", notice.messageText.Text);
        Assert.Contains("1100$", notice.messageText.Text);
        h.Press("okayButton");
        h.Host.RunFrames(1);
        Assert.False(h.Shown("nocash"));
        Assert.True(h.Shown("Vehicle_Selection"));
    }

    [Fact]
    public void A_second_alert_made_by_scene_zero_again_removes_itself()
    {
        var (g, alert) = Started();
        using var _ = g;
        g.Load(0);
        g.Run(3.1);
        Assert.Same(alert, AlertMessage.Instance);
        Assert.True(alert.IsLive);
        // Hidden objects are counted too, so a second dialog that was merely switched off would
        // fail here.
        Assert.Single(g.World.FindComponents<AlertMessage>(includeHidden: true));
    }
}
