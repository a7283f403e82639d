/*
 * Checks that the menu's two sound settings last across scenes. The sound switch mutes everything
 * through World.Audio and must hold through a level and back, while the music switch sets only the
 * music's volume and is saved in the store. Loudness is judged by each voice's effective volume,
 * since a source's own volume does not show the mute.
 */
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Play;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class SoundSwitchTests
{
    /// <summary>
    /// Looked up on each call, because loading the menu again builds a new Music object.
    /// </summary>
    static SoundSource Music(GameWorld g) => g.Obj("Music").GetComponent<SoundSource>()!;

    [Fact]
    public void Sound_off_in_the_menu_silences_the_level_and_the_menu_again_until_it_is_turned_on()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        g.Run(0.5);
        Assert.True(Music(g).IsPlaying);
        Assert.Equal(MenuMusic.Level, Music(g).Volume);
        g.Press("Off");
        Assert.True(g.World.Audio.Muted);

        // Into a level: the level lifts the pause as always, but everything it plays is at nothing.
        g.Store.SetInt(SavedKeys.Level_No, 10);
        Menu.levelnum = 10;
        g.World.Scenes.Load("GamePlay");
        g.Run(5);
        // Muting and pausing are separate: the level has lifted the pause, yet the mute must still
        // hold.
        Assert.False(g.World.Audio.GlobalPause);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(g.World.Audio.Voices);
        Assert.All(g.World.Audio.Voices, v => Assert.Equal(0f, v.EffectiveVolume));

        // Back in the menu the switch still says off, and on brings every sound back.
        g.Load("Menu");
        Assert.True(g.Shown("Menu_Panel/Off") && !g.Shown("Menu_Panel/On"));
        g.Run(0.5);
        Assert.Equal(0f, g.World.Audio.Voices.Single(v => v.Clip.Name == "music").EffectiveVolume);
        g.Press("On");
        Assert.False(g.World.Audio.Muted);
        Assert.Equal(MenuMusic.Level, g.World.Audio.Voices.Single(v => v.Clip.Name == "music").EffectiveVolume);
    }

    [Fact]
    public void The_music_switch_is_saved_and_buttons_click()
    {
        using var g = new GameWorld();
        g.Load("Menu");
        // A baseline, so that only the click of the press below is counted.
        int clicks = g.World.Audio.Played.Count(s => s.ClipName == "click");
        g.Press("MusicSwitch");
        Assert.Equal(clicks + 1, g.World.Audio.Played.Count(s => s.ClipName == "click"));
        Assert.Equal(0f, Music(g).Volume);
        Assert.Equal(1, g.Store.GetInt(SavedKeys.MusicOff));
        Assert.Equal(MenuMusic.OffCaption, g.Obj("MusicSwitch/Text").GetComponent<TextLabel>()!.Text);

        // The reloaded menu must take the silence from the saved key.
        g.Load("Menu");
        Assert.Equal(0f, Music(g).Volume);
        g.Press("MusicSwitch");
        Assert.Equal(MenuMusic.Level, Music(g).Volume);
    }
}
