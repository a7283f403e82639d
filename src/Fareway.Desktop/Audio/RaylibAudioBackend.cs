using Fareway.Engine;
using Raylib_cs;

namespace Fareway.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the audio device. Each clip is synthesised once, the first time it is
/// played; one-shots play an alias of the clip's sound so any number can overlap; looping voices (the
/// engine hum) are fed to a stream of their own, so the loop has no gap at its seam.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    const int StreamChunk = 2048;

    sealed class ClipData
    {
        public required short[] Pcm;
        public Sound Sound;
    }

    sealed class Playing
    {
        public Sound Alias;
        public AudioStream Stream;
        public bool IsStream;
        public ClipData Clip = null!;
        public int Cursor;
        public bool Paused;
    }

    readonly EngineLog _log;
    readonly Dictionary<string, ClipData> _clips = new();
    readonly Dictionary<SoundVoice, Playing> _playing = new(ReferenceEqualityComparer.Instance);
    readonly short[] _chunk = new short[StreamChunk];
    bool _suspended;

    RaylibAudioBackend(EngineLog log) => _log = log;

    /// <summary>
    /// Opens the audio device. Without one (no sound card, no sound server) the game runs silent:
    /// one log line and the recording backend the world already has stays in place.
    /// </summary>
    public static RaylibAudioBackend? Open(EngineLog log)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Write("audio: no audio device; the game runs silent");
            return null;
        }
        return new RaylibAudioBackend(log);
    }

    public int SoundingCount => _playing.Count;

    public void Start(SoundVoice voice)
    {
        if (_playing.ContainsKey(voice)) Stop(voice);
        var clip = ClipFor(voice.Clip);
        var p = new Playing { Clip = clip };
        if (voice.Loop)
        {
            p.IsStream = true;
            p.Stream = Raylib.LoadAudioStream(ClipSynth.SampleRate, 16, 1);
            // Two chunks up front; Update tops the stream up as it drains.
            Feed(p);
            Feed(p);
            Raylib.PlayAudioStream(p.Stream);
        }
        else
        {
            p.Alias = Raylib.LoadSoundAlias(clip.Sound);
            Raylib.PlaySound(p.Alias);
        }
        _playing[voice] = p;
        ApplyLevels(p, voice);
        if (voice.IsPaused || _suspended) Pause(p, true);
    }

    public void Stop(SoundVoice voice)
    {
        if (!_playing.Remove(voice, out var p)) return;
        if (p.IsStream)
        {
            Raylib.StopAudioStream(p.Stream);
            Raylib.UnloadAudioStream(p.Stream);
        }
        else
        {
            Raylib.StopSound(p.Alias);
            Raylib.UnloadSoundAlias(p.Alias);
        }
    }

    public void SetPaused(SoundVoice voice, bool paused)
    {
        if (!_playing.TryGetValue(voice, out var p)) return;
        p.Paused = paused;
        Pause(p, paused || _suspended);
    }

    public void SetLevels(SoundVoice voice)
    {
        if (_playing.TryGetValue(voice, out var p)) ApplyLevels(p, voice);
    }

    /// <summary>Holds every sound while the window is away, without touching the game's own pause state.</summary>
    public void Suspend(bool suspended)
    {
        if (_suspended == suspended) return;
        _suspended = suspended;
        foreach (var p in _playing.Values) Pause(p, suspended || p.Paused);
    }

    /// <summary>Once a frame: keeps the looping streams fed.</summary>
    public void Update()
    {
        foreach (var p in _playing.Values)
            if (p.IsStream && !p.Paused && !_suspended && Raylib.IsAudioStreamProcessed(p.Stream)) Feed(p);
    }

    void Feed(Playing p)
    {
        var pcm = p.Clip.Pcm;
        for (int i = 0; i < _chunk.Length; i++)
        {
            _chunk[i] = pcm[p.Cursor];
            if (++p.Cursor >= pcm.Length) p.Cursor = 0;
        }
        fixed (short* data = _chunk) Raylib.UpdateAudioStream(p.Stream, data, _chunk.Length);
    }

    static void Pause(Playing p, bool paused)
    {
        if (p.IsStream)
        {
            if (paused) Raylib.PauseAudioStream(p.Stream); else Raylib.ResumeAudioStream(p.Stream);
        }
        else if (paused) Raylib.PauseSound(p.Alias);
        else Raylib.ResumeSound(p.Alias);
    }

    static void ApplyLevels(Playing p, SoundVoice v)
    {
        if (p.IsStream)
        {
            Raylib.SetAudioStreamVolume(p.Stream, v.EffectiveVolume);
            Raylib.SetAudioStreamPitch(p.Stream, v.Pitch);
        }
        else
        {
            Raylib.SetSoundVolume(p.Alias, v.EffectiveVolume);
            Raylib.SetSoundPitch(p.Alias, v.Pitch);
        }
    }

    ClipData ClipFor(AudioClip clip)
    {
        var generator = clip.Generator ?? clip.Name;
        var key = $"{generator}|{clip.Length:R}";
        if (_clips.TryGetValue(key, out var data)) return data;
        if (!ClipSynth.Knows(generator)) _log.Write($"audio: no generator for clip '{clip.Name}' ({generator}); a plain beep stands in");
        var pcm = ClipSynth.ToPcm16(ClipSynth.Generate(generator, clip.Length));
        data = new ClipData { Pcm = pcm };
        fixed (short* samples = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = ClipSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            data.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[key] = data;
        return data;
    }

    public void Dispose()
    {
        foreach (var v in _playing.Keys.ToList()) Stop(v);
        foreach (var c in _clips.Values) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
