namespace Fareway.Engine;

/// <summary>
/// A play as the run's record keeps it. <paramref name="Paused"/> is true when it started during the
/// global pause: it was started and counted, but held silent until the pause lifts.
/// </summary>
public readonly record struct SoundPlay(string ObjectName, string ClipName, bool OneShot, double GameTime, int Frame, bool Paused = false);

/// <summary>
/// The world's sound: global pause and volume, the voices now going, and a record of every play.
/// Voices of clips that do not loop end once their length (divided by pitch) of real time has passed,
/// counted from the frame after they started; time stands still for a voice while it is paused.
/// </summary>
/// <remarks>
/// Global pause holds every voice (except those of sources that ignore it) where it is, and plays
/// started during it are recorded with <see cref="SoundPlay.Paused"/> set and begin silent; they sound
/// once the pause lifts. Plays are recorded the same with any backend, so headless runs and the
/// desktop agree on what was heard.
/// </remarks>
public sealed class AudioSystem : IWorldSystem
{
    readonly World _world;
    readonly List<SoundVoice> _voices = new(64);
    // Made at its usual cap at once: a record growing as sounds play would be garbage in mid-drive.
    readonly List<SoundPlay> _played = new(1000);
    IAudioBackend _backend = new RecordingAudioBackend();
    bool _globalPause;
    float _globalVolume = 1f;
    int _nextId;

    public AudioSystem(World world) => _world = world;

    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            if (value is null)
            {
                _world.Log.Write("audio: a backend is required; kept the current one");
                return;
            }
            if (ReferenceEquals(value, _backend)) return;
            foreach (var v in _voices) _backend.Stop(v);
            _backend = value;
            foreach (var v in _voices)
            {
                _backend.Start(v);
                if (v.IsPaused) _backend.SetPaused(v, true);
            }
        }
    }

    /// <summary>
    /// True when the host found no sound device: plays are still kept and counted as always, but
    /// nobody hears them, and the game says so instead of offering sound it cannot give.
    /// </summary>
    public bool DeviceMissing { get; set; }

    public bool GlobalPause
    {
        get => _globalPause;
        set
        {
            if (_globalPause == value) return;
            _globalPause = value;
            foreach (var v in _voices) ApplyPause(v);
        }
    }

    /// <summary>0..1; NaN is ignored.</summary>
    public float GlobalVolume
    {
        get => _globalVolume;
        set
        {
            if (float.IsNaN(value)) return;
            var v = MathUtil.Clamp01(value);
            if (v == _globalVolume) return;
            _globalVolume = v;
            foreach (var voice in _voices) ApplyLevels(voice);
        }
    }

    /// <summary>
    /// The player's sound switch: while on, every voice plays at nothing, whatever the pauses and the
    /// global volume say. Unlike <see cref="GlobalPause"/>, which levels and menus lift as they start,
    /// it stays until the player turns sound back on.
    /// </summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            foreach (var voice in _voices) ApplyLevels(voice);
        }
    }

    bool _muted;

    /// <summary>Raised for each play as it starts; the scenario trace listens here.</summary>
    public event Action<SoundPlay>? SoundPlayed;

    /// <summary>The most recent plays, oldest first (at most <see cref="RecordCapacity"/>).</summary>
    public IReadOnlyList<SoundPlay> Played => _played;

    public int RecordCapacity { get; set; } = 1000;

    public IReadOnlyList<SoundVoice> Voices => _voices;

    public void ClearRecord() => _played.Clear();

    internal void Start(SoundSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var time = _world.Time;
        SoundVoice voice;
        if (_spare.Count > 0)
        {
            voice = _spare.Pop();
            voice.Begin(++_nextId, source, clip, oneShot, volumeScale, time.FrameCount);
        }
        else voice = new SoundVoice(++_nextId, source, clip, oneShot, volumeScale, time.FrameCount);
        voice.EffectiveVolume = _muted ? 0 : source.Volume * volumeScale * _globalVolume;
        voice.Pitch = source.Pitch;
        voice.IsPaused = HeldOrPaused(voice);
        _voices.Add(voice);
        source.Voices.Add(voice);
        _backend.Start(voice);
        if (voice.IsPaused) _backend.SetPaused(voice, true);

        var play = new SoundPlay(source.Name, clip.Name, oneShot, time.Time, time.FrameCount, voice.IsPaused);
        if (_played.Count >= Math.Max(1, RecordCapacity)) _played.RemoveRange(0, Math.Max(1, _played.Count / 2));
        _played.Add(play);
        try { SoundPlayed?.Invoke(play); }
        catch (Exception ex) { _world.ReportException("sound-played listener", ex); }
    }

    internal void StopMain(SoundSource source)
    {
        for (int i = source.Voices.Count - 1; i >= 0; i--)
            if (!source.Voices[i].OneShot) End(source.Voices[i]);
    }

    internal void StopAll(SoundSource source)
    {
        for (int i = source.Voices.Count - 1; i >= 0; i--) End(source.Voices[i]);
    }

    internal void LevelsChanged(SoundSource source)
    {
        foreach (var v in source.Voices) ApplyLevels(v);
    }

    internal void PausedChanged(SoundSource source)
    {
        foreach (var v in source.Voices) ApplyPause(v);
    }

    public void AfterLateUpdate(World world)
    {
        var time = world.Time;
        float dt = time.UnscaledDeltaTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue; // a stop below may remove more than one
            var v = _voices[i];
            if (v.IsPaused || v.StartFrame == time.FrameCount) continue;
            v.Elapsed += dt * v.Pitch;
            if (!v.Loop && v.Elapsed + 1e-6 >= v.Clip.Length) End(v);
        }
    }

    bool HeldOrPaused(SoundVoice v) => v.Source.IsPaused || (_globalPause && !v.Source.IgnoreGlobalPause);

    void ApplyPause(SoundVoice v)
    {
        bool paused = HeldOrPaused(v);
        if (paused == v.IsPaused) return;
        v.IsPaused = paused;
        _backend.SetPaused(v, paused);
    }

    void ApplyLevels(SoundVoice v)
    {
        float volume = _muted ? 0 : v.Source.Volume * v.VolumeScale * _globalVolume, pitch = v.Source.Pitch;
        if (volume == v.EffectiveVolume && pitch == v.Pitch) return;
        v.EffectiveVolume = volume;
        v.Pitch = pitch;
        _backend.SetLevels(v);
    }

    void End(SoundVoice v)
    {
        if (!_voices.Remove(v)) return;
        v.Source.Voices.Remove(v);
        _backend.Stop(v);
        _spare.Push(v);
    }

    // Ended voices, handed out again by the next sounds; made with room for a busy scene's many at once.
    readonly Stack<SoundVoice> _spare = new(64);
}
