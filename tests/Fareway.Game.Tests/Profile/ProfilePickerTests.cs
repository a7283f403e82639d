/*
 * Checks the profile pickers and labels that ProfileListner runs, and that their choices outlive a
 * restart. A pick marks its button, switches on the matching entry in the display lists and saves
 * an index, while name and age are saved as texts. The restart test quits the first world and
 * builds a second on the same data folder, so whatever it finds has come from the saved data.
 */
using Fareway.Engine;
using Fareway.Engine.Devices;
using Fareway.Engine.Hosting;
using Fareway.Engine.Storage;
using Fareway.Game.Profile;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Profile;

public class ProfilePickerTests
{
    /// <summary>
    /// Hidden objects are included because the listener has to be found whatever screen is open.
    /// </summary>
    static ProfileListner Listener(World w) => w.FindComponent<ProfileListner>(includeHidden: true)!;

    static bool[] Shown(List<SceneObject> display) => display.Select(o => o.ActiveSelf).ToArray();

    /// <summary>
    /// The mark is the button's second child, so reordering the children would break this check.
    /// </summary>
    static bool MarkShown(SceneObject button) => button.Transform.GetChild(1).Object.ActiveSelf;

    [Fact]
    public void An_empty_store_marks_the_first_buttons_switches_on_no_display_and_the_labels_show_the_inputs()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        var l = Listener(g.World);
        Assert.True(MarkShown(l.playerButtons[0]) && MarkShown(l.flagButtons[0]));
        Assert.False(l.playerButtons.Skip(1).Any(MarkShown) || l.flagButtons.Skip(1).Any(MarkShown));
        // The first buttons are marked although nothing was chosen, but that default must not
        // reach the six display lists.
        foreach (var display in new[] { l.profileAvtar, l.profileAvtar1, l.SelectAvtar, l.FlagAvatar, l.FlagAvatar1, l.SelectedFlagAvatar })
            Assert.DoesNotContain(true, Shown(display));
        Assert.True(l.playerButtons.Count >= 8 && l.flagButtons.Count >= 24 && ProfileArt.Logos.Count >= 8);

        // Nothing is saved here: the labels copy the input fields when the next frame runs.
        l.inputField!.Text = "Zoë";
        l.ageInputField!.Text = "41";
        g.Host.RunFrames(1);
        Assert.Equal(new[] { "Zoë", "Zoë", "41", "41" }, new[] { l.savedNameText!.Text, l.SaveNametext1!.Text, l.ageText!.Text, l.ageText1!.Text });
    }

    [Fact]
    public void Choices_and_the_saved_texts_come_back_after_a_restart_under_their_keys()
    {
        using var g = new GameWorld();
        g.StartApp();
        g.Press("PlayerBadge");
        Assert.True(g.Shown("Profile_Screen"));
        Assert.False(g.Shown("Menu_Panel"));
        g.Press("Profile_Screen/Pickers/Avatars/3");
        // Kept so that the flag pick below can be shown to leave the avatar choice alone.
        int avatarBefore = g.Store.GetInt("avtarPref");
        Assert.Equal(3, avatarBefore);
        g.Press("Profile_Screen/Pickers/Flags/7");
        Assert.Equal((7, 1, avatarBefore), (g.Store.GetInt("flagPref"), g.Store.GetInt("firstTimeflagSel"), g.Store.GetInt("avtarPref")));
        var l = Listener(g.World);
        // Entry 3 alone is on among the first four, so an earlier entry does not stay lit beside
        // the new one.
        Assert.Equal(new[] { false, false, false, true }, Shown(l.profileAvtar1).Take(4));
        l.inputField!.Text = "Marija Kovać";
        l.ageInputField!.Text = "34";
        g.Press("SaveName");
        // The age is kept as text, under the key "05".
        Assert.Equal("34", g.Store.GetText("05"));
        g.Press("ProfileBack");
        Assert.True(g.Shown("Menu_Panel"));
        g.World.Quit();

        // The same data folder, a new run.
        var paths = DataPaths.Resolve(g.DataDir, _ => null);
        var world = GameHost.CreateWorld(paths, new RecordingDevices());
        // This world is built by hand, not by GameWorld, so the test itself must quit it and
        // dispose its log even when an assertion fails.
        try
        {
            var host = new HeadlessHost(world);
            world.Scenes.Load("Menu");
            // The load has to be applied before frames are run, and the frames let the listener
            // restore the saved choices.
            world.ApplyPending();
            host.RunFrames(2);
            var again = Listener(world);
            Assert.True(MarkShown(again.playerButtons[3]) && MarkShown(again.flagButtons[7]));
            Assert.False(MarkShown(again.playerButtons[0]) || MarkShown(again.flagButtons[0]));
            Assert.True(again.profileAvtar[3].ActiveSelf && again.SelectAvtar[3].ActiveSelf && again.SelectedFlagAvatar[7].ActiveSelf);
            // The third display of each keeps its scene look until the next choice.
            Assert.DoesNotContain(true, Shown(again.profileAvtar1));
            Assert.DoesNotContain(true, Shown(again.FlagAvatar));
            Assert.Equal("Marija Kovać", again.SaveNametext1!.Text);
            Assert.Equal("34", again.ageText1!.Text);
            Assert.Equal("34", world.Store.GetText("05"));
            // The main screen, not the profile sequence: a name is saved.
            Assert.True(world.Find("Menu_Panel") is { ActiveInHierarchy: true });
        }
        finally
        {
            world.Quit();
            world.Log.Dispose();
        }
    }

    /// <summary>
    /// With untouched inputs, SaveName still creates both keys. HasKey is checked as well as the
    /// text, because presence is a separate fact from an empty value.
    /// </summary>
    [Fact]
    public void Saving_an_empty_name_writes_an_empty_text_and_the_key_then_exists()
    {
        using var g = new GameWorld(firstStart: true);
        g.Load("Menu");
        Assert.False(g.Store.HasKey("PlayerName"));
        Listener(g.World).SaveName();
        Assert.True(g.Store.HasKey("PlayerName") && g.Store.HasKey("05"));
        Assert.Equal("", g.Store.GetText("PlayerName"));
    }
}
