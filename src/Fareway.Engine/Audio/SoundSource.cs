namespace Fareway.Engine;

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, which can loop) and any number of
/// overlapping one-shots. Hiding, disabling or destroying the source silences it.
/// </summary>
public sealed class SoundSource : Behaviour
{
    // Made with room for a few at once: a source's first sound (a door, a thank-you heard once a ride)
    // then grows no list in the middle of play.
    internal readonly List<SoundVoice> Voices = new(4);
    float _volume = 1f, _pitch = 1f;
    bool _autoPlayed;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = MathUtil.Clamp01(value);
            if (Voices.Count > 0) World.Audio.LevelsChanged(this);
        }
    }

    /// <summary>Playback speed and pitch, 0.05..4; a one-shot or plain play lasts its clip's length divided by this.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value)) return;
            _pitch = Math.Clamp(value, 0.05f, 4f);
            if (Voices.Count > 0) World.Audio.LevelsChanged(this);
        }
    }

    /// <summary>The main clip starts over at its end until stopped. Applies from the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the clip as soon as the source exists: at creation, or at its first frame when the clip was set after.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Keeps sounding through <see cref="AudioSystem.GlobalPause"/> (the pause menu's own clicks).</summary>
    public bool IgnoreGlobalPause { get; set; }

    /// <summary>True while any of its voices is going and the source is not paused.</summary>
    public bool IsPlaying => Voices.Count > 0 && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>Starts the main clip from the beginning (restarting it if it was going) and lifts a pause.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, "play")) return;
        World.Audio.StopMain(this);
        if (IsPaused) Resume();
        World.Audio.Start(this, Clip!, oneShot: false, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else is going.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, "one-shot")) return;
        World.Audio.Start(this, clip!, oneShot: true, float.IsNaN(volumeScale) ? 1f : MathUtil.Clamp01(volumeScale));
    }

    public void Pause()
    {
        if (IsPaused || Voices.Count == 0) return;
        IsPaused = true;
        World.Audio.PausedChanged(this);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        World.Audio.PausedChanged(this);
    }

    /// <summary>Silences the main clip and every one-shot.</summary>
    public void Stop()
    {
        IsPaused = false;
        if (Voices.Count > 0) World.Audio.StopAll(this);
    }

    bool CanPlay(AudioClip? clip, string what)
    {
        if (clip is null)
        {
            World.Log.Write($"sound source '{Name}' has no clip: {what} ignored");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            var why = !IsLive ? "destroyed" : !Enabled ? "disabled" : "not shown";
            World.Log.Write($"sound source '{Name}' is {why}: {what} of {clip.Name} ignored");
            return false;
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnCreate && !_autoPlayed && Clip is not null)
        {
            _autoPlayed = true;
            Play();
        }
    }

    protected internal override void OnStart()
    {
        if (PlayOnCreate && !_autoPlayed && Clip is not null)
        {
            _autoPlayed = true;
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();
}
