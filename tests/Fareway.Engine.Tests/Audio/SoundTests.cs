/*
 * Checks when sounds start, end, pause and fall silent, and what gets recorded about them, without
 * real audio. Build makes a world with one SoundSource on an object named Car, and the tests play
 * clips and run frames of 1/60 s. Results are read from three places: the source's own state, the
 * world's list of plays and live voices, and the recording backend's calls. A sound started
 * between frames ends on the frame that completes its length, so most tests check one frame before
 * the end and then the end itself.
 */
using Fareway.Engine.Tests.Core;

namespace Fareway.Engine.Tests.Audio;

public class SoundTests
{
    const double Frame = 1 / 60.0;
    /// <summary>
    /// These lengths fix the frame counts used below: Horn's 0.5 s is 30 frames, Engine's 1 s is 60
    /// and Coin's 0.2 s is 12.
    /// </summary>
    static readonly AudioClip Horn = new("horn", 0.5f, "horn");
    static readonly AudioClip Engine = new("engine", 1f, "engine loop");
    static readonly AudioClip Coin = new("coin", 0.2f);

    /// <summary>
    /// Runs setup inside the scene build, so settings such as PlayOnCreate are in place before the
    /// source is created in the world. No frame has been counted when it returns.
    /// </summary>
    static (World World, SoundSource Source) Build(Action<SoundSource>? setup = null)
    {
        SoundSource source = null!;
        var w = new World();
        w.Scenes.Register("T", s =>
        {
            source = s.Create("Car").AddComponent<SoundSource>();
            setup?.Invoke(source);
        });
        w.Scenes.Load("T");
        // Carries out the requested load, which is what assigns source; returning before this
        // would hand back null.
        w.EndFrame();
        return (w, source);
    }

    static void Steps(World w, int frames) => w.Headless(Frame).RunFrames(frames);

    [Theory]
    [InlineData(1f, 1f, 30)]
    [InlineData(0f, 1f, 30)]   // real time: a stopped game clock does not hold sounds
    [InlineData(1f, 2f, 15)]   // twice the pitch, half the length
    public void Play_IsRecorded_AndEndsAfterTheClipsLength(float timeScale, float pitch, int frames)
    {
        var (w, source) = Build();
        w.Time.TimeScale = timeScale;
        source.Pitch = pitch;
        source.Clip = Horn;
        // Moves the frame count off zero, so the record below has to carry frame 3. With a time
        // scale of 0 its game time is still 0.
        Steps(w, 3);

        source.Play();
        var play = Assert.Single(w.Audio.Played);
        Assert.Equal(new SoundPlay("Car", "horn", false, w.Time.Time, 3), play);

        // The sound must last to the frame before its end and no further: 0.5 s at pitch 2 is 0.25
        // s, or 15 frames, so it still plays after 14.
        Steps(w, frames - 1);
        Assert.True(source.IsPlaying);
        Steps(w, 1);
        Assert.False(source.IsPlaying);
        Assert.Empty(w.Audio.Voices);
    }

    [Fact]
    public void A_sound_after_an_ended_one_plays_its_whole_clip_at_its_own_levels()
    {
        // An ended voice is handed out again: nothing of the sound before may stay with it.
        var (w, source) = Build();
        // Pitch and volume both differ from the defaults, so either would show if it stayed on the
        // reused voice. At pitch 2 the horn is over after 15 of the 20 frames.
        source.Pitch = 2f;
        source.PlayOneShot(Horn, 0.5f);
        Steps(w, 20);
        Assert.Empty(w.Audio.Voices);

        source.Pitch = 1f;
        source.PlayOneShot(Coin);
        var voice = Assert.Single(w.Audio.Voices);
        Assert.Equal((Coin, 1f, 1f, 0.0), (voice.Clip, voice.VolumeScale, voice.Pitch, voice.Elapsed));
        // The coin lasts 12 frames. A pitch of 2 left over would end it after 6, and leftover
        // elapsed time would also end it early.
        Steps(w, 11);
        Assert.Single(w.Audio.Voices);
        Steps(w, 1);
        Assert.Empty(w.Audio.Voices);
    }

    /// <summary>
    /// Starts the clip of the SoundSource on its own object once, from inside a frame's update
    /// instead of between frames.
    /// </summary>
    sealed class HonksOnFirstFrame : Behaviour
    {
        bool _done;

        protected internal override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            GetComponent<SoundSource>()!.Play();
        }
    }

    [Fact]
    public void PlayStartedDuringAFrame_LastsItsLengthFromTheNextFrame()
    {
        var (w, source) = Build(s => { s.Clip = Horn; s.Object.AddComponent<HonksOnFirstFrame>(); });
        w.Step(Frame);                       // plays during this frame's update
        Assert.Equal(1, Assert.Single(w.Audio.Played).Frame);
        // The frame that started the horn adds nothing to its time, so 29 more frames leave it
        // playing and the 30th ends it.
        Steps(w, 29);
        Assert.True(source.IsPlaying);
        Steps(w, 1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Loop_PlaysUntilStopped()
    {
        var (w, source) = Build(s => { s.Clip = Engine; s.Loop = true; });
        var backend = (RecordingAudioBackend)w.Audio.Backend;
        source.Play();
        // Five passes of the 1 s clip.
        Steps(w, 300);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
        // A loop is a single sound to the backend: coming round again sends no further start.
        Assert.Equal(new[] { "start", "stop" }, backend.Calls.Select(c => c.Action));
        Assert.Empty(backend.Sounding);
    }

    [Fact]
    public void OneShots_OverlapEachOtherAndTheMainClip()
    {
        var (w, source) = Build(s => s.Clip = Horn);
        source.Play();
        source.PlayOneShot(Coin);
        // The second coin starts 0.1 s into the first, so it must get a voice of its own and not
        // cut the other short.
        Steps(w, 6);
        source.PlayOneShot(Coin, 0.5f);
        Assert.Equal(3, w.Audio.Voices.Count);
        Assert.Equal(new[] { false, true, true }, w.Audio.Played.Select(p => p.OneShot));
        // The newest voice is last in the list, and its volume carries the one-shot's own scale.
        Assert.Equal(0.5f, w.Audio.Voices[^1].EffectiveVolume);

        Steps(w, 18);                     // 0.4 s in all: both coins are over (0.2 s each), the horn is not
        Assert.Single(w.Audio.Voices);
        Assert.True(source.IsPlaying);
        source.PlayOneShot(Coin);
        // Stop ends the source's one-shots as well as its main clip.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(w.Audio.Voices);
    }

    [Fact]
    public void GlobalPause_HoldsVoices_AndPlaysDuringItAreRecordedAsPaused()
    {
        SoundSource menu = null!;
        var (w, source) = Build(s =>
        {
            s.Clip = Horn;
            menu = s.Object.CreateChild("Menu").AddComponent<SoundSource>();
            // Exempts this source alone; the one on Car is still held by the global pause.
            menu.IgnoreGlobalPause = true;
        });
        source.Play();
        Steps(w, 10);

        w.Audio.GlobalPause = true;
        source.PlayOneShot(Coin);
        menu.PlayOneShot(Coin);
        // Far longer than either clip, so a voice still present afterwards can only have been
        // held.
        Steps(w, 100);

        Assert.Equal(new[] { false, true, false }, w.Audio.Played.Select(p => p.Paused));
        Assert.Equal(2, w.Audio.Voices.Count);          // the menu's click ended, the held ones did not
        // A source held by the global pause still counts as playing, unlike one held by its own
        // Pause.
        Assert.True(source.IsPlaying);
        Assert.All(w.Audio.Voices, v => Assert.True(v.IsPaused));

        w.Audio.GlobalPause = false;
        Steps(w, 19);
        Assert.True(source.IsPlaying);
        Steps(w, 1);                                    // 10 + 20 frames of the horn heard in all
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(float.NaN, 1f)]
    public void GlobalVolume_IsClampedAndReachesPlayingVoices(float set, float expected)
    {
        var (w, source) = Build(s => { s.Clip = Engine; s.Loop = true; s.Volume = 0.5f; });
        source.Play();
        // Set after Play, so the change has to reach a voice that is already sounding.
        w.Audio.GlobalVolume = set;
        Assert.Equal(expected, w.Audio.GlobalVolume);
        // The source's volume and the global one multiply: 0.5 x 0.3 = 0.15. NaN has to become
        // full volume, or it would spread into this product.
        Assert.Equal(0.5f * expected, w.Audio.Voices[0].EffectiveVolume, 5);
    }

    [Theory]
    [InlineData("no clip", "has no clip")]
    [InlineData("hidden", "not shown")]
    [InlineData("disabled", "disabled")]
    public void PlayThatCannotHappen_IsLoggedAndNotRecorded(string why, string logged)
    {
        var (w, source) = Build(s => s.Clip = why == "no clip" ? null : Horn);
        if (why == "hidden") source.Object.SetActive(false);
        if (why == "disabled") source.Enabled = false;

        source.Play();
        // Both ways of playing are tried for each reason, and neither may leave a record.
        source.PlayOneShot(why == "no clip" ? null : Coin);

        Assert.Empty(w.Audio.Played);
        Assert.Contains(w.Log.Lines, l => l.Contains("'Car'") && l.Contains(logged));
    }

    [Fact]
    public void HidingAPlayingSource_SilencesIt()
    {
        var (w, source) = Build(s => { s.Clip = Engine; s.Loop = true; });
        source.Play();
        source.PlayOneShot(Coin);
        source.Object.SetActive(false);
        // No frame runs after the hiding, so both the loop and the one-shot must end at once.
        Assert.Empty(w.Audio.Voices);
        Assert.Empty(((RecordingAudioBackend)w.Audio.Backend).Sounding);
    }

    [Fact]
    public void PauseAndResume_HoldTheSourcesTime()
    {
        var (w, source) = Build(s => s.Clip = Horn);
        source.Play();
        Steps(w, 10);
        source.Pause();
        Assert.False(source.IsPlaying);
        // Frames spent paused do not count: 10 before and 20 after make up the horn's 30.
        Steps(w, 60);
        source.Resume();
        Steps(w, 19);
        Assert.True(source.IsPlaying);
        Steps(w, 1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnCreate_PlaysForSceneAndLaterObjects_AndTheEventReportsEachPlay()
    {
        var heard = new List<string>();
        var (w, _) = Build(s => { s.Clip = Horn; s.PlayOnCreate = true; });
        w.Audio.SoundPlayed += p => heard.Add($"{p.ObjectName}:{p.ClipName}@{p.Frame}");
        // Throws on each play after the first listener has noted it; the frames and the recording
        // must carry on.
        w.Audio.SoundPlayed += _ => throw new InvalidOperationException("listener fault");
        // This play came from the scene load, before the listeners were added, so it is recorded
        // but missing from heard.
        Assert.Single(w.Audio.Played);

        var later = w.CreateObject("Door").AddComponent<SoundSource>(); // created first, set up after
        later.Clip = Coin;
        later.PlayOnCreate = true;
        // The play waits for this frame, by which time the clip is set. The second step shows that
        // it does not repeat.
        w.Step(Frame);
        w.Step(Frame);

        Assert.Equal(new[] { "Door:coin@1" }, heard);
        Assert.Equal(2, w.Audio.Played.Count);
    }

    [Fact]
    public void Muting_silences_every_voice_through_pauses_lifting_and_volume_changes_until_unmuted()
    {
        var (w, source) = Build(s => { s.Clip = Engine; s.Loop = true; s.Volume = 0.5f; });
        var backend = (RecordingAudioBackend)w.Audio.Backend;
        source.Play();
        w.Audio.Muted = true;
        // Muting reaches the sounding loop as a volume of 0; the voice itself lives on.
        Assert.Equal(0f, backend.Calls[^1].Volume);

        // What lifts a pause or sets the volume does not bring the sound back, nor does a new play.
        w.Audio.GlobalPause = true;
        w.Audio.GlobalPause = false;
        w.Audio.GlobalVolume = 1f;
        source.Volume = 0.8f;
        source.PlayOneShot(Coin);
        Assert.All(w.Audio.Voices, v => Assert.Equal(0f, v.EffectiveVolume));
        Assert.Equal(2, w.Audio.Played.Count); // still played and recorded, only unheard

        w.Audio.Muted = false;
        // The volume set while muted shows now: both voices take the source's 0.8, not the 0.5 it
        // had before.
        Assert.Equal(new[] { 0.8f, 0.8f }, w.Audio.Voices.Select(v => v.EffectiveVolume));
        Assert.Equal(("levels", 0.8f), (backend.Calls[^1].Action, backend.Calls[^1].Volume));
    }
}
