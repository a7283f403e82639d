/*
 * Pins the timing of a level's opening, countdown and fail to the frame. The tests step a
 * PlayWorld at 60 frames a second and check both the last frame before an event and the frame of
 * the event itself, so 3.1 s reads as 185 frames without it and the 186th with it. Later frame
 * counts go on from where the earlier ones stopped, so adding or moving a step shifts what
 * follows. Taxi levels pass through an opening, played out or skipped, to the countdown; the
 * parking level goes straight to driving.
 */
using Fareway.Game.Characters;
using Fareway.Game.Play;
using Fareway.TestKit;

namespace Fareway.Game.Tests.GamePlay;

[Collection(GamePlayCollection.Name)]
public class OpeningAndCountdownTests
{
    /// <summary>
    /// Minutes and seconds are padded to two digits and then split: 5 gives "0 5" and 42 gives "4
    /// 2".
    /// </summary>
    [Theory]
    [InlineData(2, 5, "0 2 : 0 5")]
    [InlineData(0, 42, "0 0 : 4 2")]
    [InlineData(1, 29, "0 1 : 2 9")]
    [InlineData(12, 0, "1 2 : 0 0")]
    public void The_countdown_shows_two_digit_places_with_a_space_between(int minutes, int seconds, string shown) =>
        Assert.Equal(shown, GameManager.TimerText(minutes, seconds));

    [Fact]
    public void The_figure_waving_in_each_taxi_opening_is_the_passenger_who_boards()
    {
        using var p = new PlayWorld(level: 0);
        foreach (int level in Enumerable.Range(LevelNumbers.FirstTaxi, LevelNumbers.LastTaxi + 1))
        {
            // The world already opens on level 0, so only the later levels are loaded.
            if (level > 0) p.LoadLevel(level);
            p.Run(1);
            var passenger = p.Obj($"Level_{level}/Rider/Figure").GetComponent<Engine.Animator>()!;
            Assert.True(Figures.Bye == passenger.CurrentState, $"level {level}: the passenger waves in the opening");
            // No second figure of its own stands in the opening.
            Assert.Null(p.Gm.Rider[level].FindChild("Figure"));

            p.G.Press("Skip");
            p.Frames(1);
            Assert.True(Figures.Idle == passenger.CurrentState, $"level {level}: the passenger stands and waits once driving begins");
        }
    }

    [Fact]
    public void A_taxi_opening_runs_6_1_s_then_the_first_frame_of_driving_already_counts_down_and_zero_fails_3_s_before_the_panel()
    {
        using var p = new PlayWorld(level: 0);
        var gm = p.Gm;
        Assert.True(p.Shown("Messages"));
        Assert.False(p.Shown("Controller"));
        Assert.False(p.Car.ActiveSelf);
        Assert.True(gm.CCam[0].ActiveSelf);
        Assert.False(gm.DriveMainCamera!.ActiveSelf);

        // The opening ends on the first frame at or after 6.1 s (366 frames).
        p.Frames(365);
        Assert.False(p.Shown("Controller"));
        p.Frames(1);
        Assert.True(p.Shown("Controller"));
        Assert.True(p.Car.ActiveInHierarchy);
        Assert.False(gm.CCam[0].ActiveSelf);
        Assert.False(gm.Rider[0].ActiveSelf);
        Assert.Equal(120f, gm.TimeLeft); // the first ride's 2:00

        // First frame of driving: the frame's time comes off before the label is written.
        p.Frames(1);
        // 120 s less one frame is about 119.98 s, shown rounded down as 1:59.
        Assert.Equal("0 1 : 5 9", gm.m_timerLabel!.Text);
        Assert.Equal(120f - 1f / 60f, gm.TimeLeft, 3);

        // The engine-start button 3.1 s after driving begins (186 frames after the opening's end).
        p.Frames(184);
        // 1 + 184 makes 185 frames of driving; the next is the 186th.
        Assert.False(p.Shown("EngineStrtbtn"));
        p.Frames(1);
        Assert.True(p.Shown("EngineStrtbtn"));

        // 120 s of driving are 7200 frames: the fail comes on the frame the time left reaches zero.
        p.Frames(7198 - 186);
        Assert.False(gm.isFail);
        // After 7198 frames about 0.03 s is left: the label already reads zero though the level
        // has not failed.
        Assert.Equal("0 0 : 0 0", gm.m_timerLabel.Text);
        int more = 0;
        // Adding up 7200 float steps can put zero a frame off, so up to three frames are allowed.
        // The bound also ends the loop if the fail never comes.
        while (!gm.isFail && more < 3) { p.Frames(1); more++; }
        Assert.True(gm.isFail);
        Assert.True(gm.TimeLeft <= 0);
        Assert.Equal("0 0 : 0 0", gm.m_timerLabel.Text);
        Assert.True(p.Shown("Failedtxt"));
        Assert.False(p.Shown("Failed_Panel"));
        Assert.Equal(1, p.Events("failfunction_called"));

        p.Frames(179);
        Assert.False(p.Shown("Failed_Panel"));
        p.Frames(1);
        Assert.True(p.Shown("Failed_Panel"));
        Assert.False(p.Shown("Failedtxt"));
        Assert.False(gm.m_startTimer);
    }

    [Fact]
    public void Skip_starts_driving_at_once_and_gives_the_engine_start_button_at_4_5_s_not_3_1()
    {
        using var p = new PlayWorld(level: 1);
        p.Frames(30);
        p.G.Press("Skip");
        Assert.True(p.Shown("Controller"));
        Assert.True(p.Car.ActiveInHierarchy);
        Assert.False(p.Gm.CCam[1].ActiveSelf);
        Assert.False(p.Shown("Messages"));
        // Exactly 150, as no frame of driving has taken its time off yet.
        Assert.Equal(150f, p.Gm.TimeLeft);
        Assert.True(p.Gm.m_startTimer);

        p.Frames(186);
        Assert.False(p.Shown("EngineStrtbtn"));
        // 186 + 83 + 1 makes 270 frames, 4.5 s after the press.
        p.Frames(83);
        Assert.False(p.Shown("EngineStrtbtn"));
        p.Frames(1);
        Assert.True(p.Shown("EngineStrtbtn"));

        // The stopped opening routine does not come back at 6.1 s to restart the countdown.
        p.Run(3);
        // 270 frames and 3 s make 7.5 s of driving, so about 142.5 s is left, with 0.1 s of slack.
        // The opening would have ended 5.6 s after the press; a countdown restarted there would
        // still have about 148.1 s and fail this.
        Assert.True(p.Gm.TimeLeft < 150f - 7.4f);
    }

    [Fact]
    public void A_parking_level_starts_driving_at_once_with_no_countdown_and_no_map()
    {
        using var p = new PlayWorld(level: 10);
        Assert.True(p.Car.ActiveInHierarchy);
        Assert.False(p.Gm.AllInOne!.ActiveSelf);
        Assert.False(p.Gm.Map_img!.ActiveSelf);
        Assert.False(p.Gm.CC!.ActiveSelf);
        Assert.False(p.Gm.Cam2!.ActiveSelf);
        // Counted from the level's load, as there is no opening to wait for: 186 frames are 3.1 s.
        p.Frames(185);
        Assert.False(p.Shown("EngineStrtbtn"));
        p.Frames(1);
        Assert.True(p.Shown("EngineStrtbtn"));
        p.Run(60);
        Assert.False(p.Gm.m_startTimer);
        Assert.False(p.Gm.isFail);
    }
}
