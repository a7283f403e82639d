namespace Fareway.Engine;

/// <summary>
/// One sound being played: a source's main clip or one of its one-shots. The backend turns each voice
/// into a real sound and follows its levels and pause state.
/// </summary>
public sealed class SoundVoice
{
    internal SoundVoice(int id, SoundSource source, AudioClip clip, bool oneShot, float volumeScale, int startFrame) =>
        Begin(id, source, clip, oneShot, volumeScale, startFrame);

    /// <summary>
    /// Sets it up for a new sound. The audio system hands an ended voice out again for the next one
    /// (the backend has stopped it by then): a coin's ring makes no garbage. Hold no ended voice.
    /// </summary>
    internal void Begin(int id, SoundSource source, AudioClip clip, bool oneShot, float volumeScale, int startFrame)
    {
        Id = id;
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        StartFrame = startFrame;
        Loop = !oneShot && source.Loop;
        Elapsed = 0;
        EffectiveVolume = 0;
        Pitch = 1;
        IsPaused = false;
    }

    public int Id { get; private set; }
    public SoundSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;
    public bool OneShot { get; private set; }
    public bool Loop { get; private set; }
    /// <summary>The one-shot's own volume factor (1 for the main clip).</summary>
    public float VolumeScale { get; private set; }
    public int StartFrame { get; private set; }

    /// <summary>Seconds of the clip played so far (real time times pitch; stands still while paused).</summary>
    public double Elapsed { get; internal set; }

    /// <summary>What the backend plays at: source volume x one-shot factor x global volume (0 while muted).</summary>
    public float EffectiveVolume { get; internal set; }
    public float Pitch { get; internal set; }

    /// <summary>Silent and standing still: paused on its source, or held by the global pause.</summary>
    public bool IsPaused { get; internal set; }

    public override string ToString() => $"{Clip.Name}@{Source.Name}#{Id}";
}

/// <summary>Turns voices into sound. The desktop host plays them on the device; headless runs record them.</summary>
public interface IAudioBackend
{
    void Start(SoundVoice voice);
    void Stop(SoundVoice voice);
    void SetPaused(SoundVoice voice, bool paused);
    /// <summary>The voice's <see cref="SoundVoice.EffectiveVolume"/> or <see cref="SoundVoice.Pitch"/> changed.</summary>
    void SetLevels(SoundVoice voice);
}

/// <summary>A call the recording backend received.</summary>
public readonly record struct AudioBackendCall(string Action, string ObjectName, string ClipName, float Volume, float Pitch);

/// <summary>The headless backend: makes no sound, keeps a list of what it was asked to do.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    // Made at its working size: a driving car changes its engine's levels every frame, and a list
    // growing under that would be garbage in the middle of a drive.
    readonly List<AudioBackendCall> _calls = new(2048);
    readonly HashSet<SoundVoice> _sounding = new(ReferenceEqualityComparer.Instance);

    /// <summary>Most calls kept; older ones are dropped so long runs stay small.</summary>
    public int Capacity { get; set; } = 2000;

    public IReadOnlyList<AudioBackendCall> Calls => _calls;

    /// <summary>Voices started and not yet stopped.</summary>
    public IReadOnlyCollection<SoundVoice> Sounding => _sounding;

    public void Start(SoundVoice voice)
    {
        _sounding.Add(voice);
        Add("start", voice);
    }

    public void Stop(SoundVoice voice)
    {
        _sounding.Remove(voice);
        Add("stop", voice);
    }

    public void SetPaused(SoundVoice voice, bool paused) => Add(paused ? "pause" : "resume", voice);

    public void SetLevels(SoundVoice voice) => Add("levels", voice);

    public void Clear() => _calls.Clear();

    void Add(string action, SoundVoice v)
    {
        if (_calls.Count >= Math.Max(1, Capacity)) _calls.RemoveRange(0, Math.Max(1, _calls.Count / 2));
        _calls.Add(new AudioBackendCall(action, v.Source.Name, v.Clip.Name, v.EffectiveVolume, v.Pitch));
    }
}
