namespace Fareway.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from nothing at start-up: no sound files ship with the game. Each sound is
/// a few lines of synthesis, mono, at <see cref="SampleRate"/>. One-shots fade in and out over a few
/// milliseconds so they never click; the engine loop is built from whole cycles so it repeats
/// without a seam.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>The generators by name, with the length each has when the clip gives none.</summary>
    public static readonly IReadOnlyDictionary<string, float> DefaultLengths = new Dictionary<string, float>
    {
        ["horn"] = 0.6f, ["door"] = 0.35f, ["coin"] = 0.4f, ["crash"] = 0.9f,
        ["engine"] = 1.0f, ["click"] = 0.05f, ["chirp"] = 0.45f,
        ["bump"] = 0.35f, ["squeal"] = 1.0f, ["traffic"] = 8f, ["rain"] = 4f, ["music"] = 19.2f,
        ["starter"] = 0.9f,
    };

    /// <summary>Sounds that loop: made to join end to start, with no fades.</summary>
    static readonly HashSet<string> Loops = new() { "engine", "squeal", "traffic", "rain", "music" };

    /// <summary>Whether a generator of that name exists ("chirp2", "voice_hello" count as chirps).</summary>
    public static bool Knows(string name) => DefaultLengths.ContainsKey(Kind(name));

    /// <summary>
    /// Samples in -1..1 for <paramref name="generator"/>, <paramref name="seconds"/> long (the
    /// generator's own length when zero or less). Unknown names give a plain beep so a typo is heard.
    /// </summary>
    public static float[] Generate(string generator, float seconds)
    {
        var kind = Kind(generator);
        if (!(seconds > 0) || !float.IsFinite(seconds))
            seconds = DefaultLengths.TryGetValue(kind, out var d) ? d : 0.25f;
        seconds = MathF.Min(seconds, 30f);
        int n = Math.Max(1, (int)MathF.Round(seconds * SampleRate));
        var s = new float[n];
        switch (kind)
        {
            case "horn": Horn(s, HornVariant(generator)); break;
            case "door": Door(s, Seed(generator)); break;
            case "coin": Coin(s); break;
            case "crash": Crash(s, Seed(generator)); break;
            case "engine": Engine(s); break;
            case "click": Click(s, Seed(generator)); break;
            case "chirp": Chirp(s, Seed(generator)); break;
            case "bump": Bump(s, Seed(generator)); break;
            case "squeal": Squeal(s, Seed(generator)); break;
            case "traffic": Traffic(s, Seed(generator)); break;
            case "rain": Rain(s, Seed(generator)); break;
            case "music": Music(s); break;
            case "starter": Starter(s, Seed(generator)); break;
            default: Beep(s); break;
        }
        if (Loops.Contains(kind)) return Normalise(s, 0.8f); // no fades: it loops
        Fade(s, 0.004f);
        return Normalise(s, 0.85f);
    }

    /// <summary>16-bit samples as the audio device takes them.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    static string Kind(string name)
    {
        name = (name ?? "").Trim().ToLowerInvariant();
        if (name.StartsWith("chirp", StringComparison.Ordinal) || name.StartsWith("voice", StringComparison.Ordinal)) return "chirp";
        if (name.StartsWith("engine", StringComparison.Ordinal)) return "engine";
        if (name.StartsWith("horn", StringComparison.Ordinal)) return "horn";
        return name;
    }

    // ---- the sounds ----

    /// <summary>Each car's horn pair (low, high), Hz: "horn_1" the hatch's bright beep to "horn_4" the van's low blare.</summary>
    static readonly (float Low, float High)[] HornPairs = { (415f, 523f), (494f, 622f), (370f, 466f), (330f, 392f), (262f, 330f) };

    static int HornVariant(string name)
    {
        var digits = (name ?? "").TrimEnd();
        return digits.Length > 0 && char.IsAsciiDigit(digits[^1]) ? Math.Min(digits[^1] - '0', HornPairs.Length - 1) : 0;
    }

    static void Horn(float[] s, int variant)
    {
        // Two reedy tones a third apart, as a car horn's pair of discs.
        var (low, high) = HornPairs[variant];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = Reed(t * low) + 0.8f * Reed(t * high);
            s[i] = v * Envelope(i, s.Length, 0.01f, 0.05f);
        }

        static float Reed(float phase)
        {
            float p = phase - MathF.Floor(phase);
            return MathF.Tanh(3f * MathF.Sin(MathF.Tau * p)) * 0.7f + 0.3f * (2f * p - 1f);
        }
    }

    static void Door(float[] s, uint seed)
    {
        // A latch click, then the dull thump of the door meeting the frame.
        var rng = new Noise(seed);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float latch = t < 0.012f ? rng.Next() * (1 - t / 0.012f) : 0;
            float th = t - 0.02f;
            float thump = th > 0 ? MathF.Sin(MathF.Tau * 70f * th) * MathF.Exp(-th * 28f) : 0;
            low += (rng.Next() - low) * 0.05f;
            float body = th > 0 ? low * 3f * MathF.Exp(-th * 20f) : 0;
            s[i] = 0.5f * latch + thump + body;
        }
    }

    static void Coin(float[] s)
    {
        // Two bright notes, the second a fourth above the first.
        int split = (int)(s.Length * 0.22f);
        for (int i = 0; i < s.Length; i++)
        {
            bool second = i >= split;
            float t = (second ? i - split : i) / (float)SampleRate;
            float f = second ? 1318.5f : 987.8f;
            float tone = MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * f * t);
            float decay = second ? MathF.Exp(-t * 7f) : 1f;
            s[i] = tone * decay;
        }
    }

    static void Crash(float[] s, uint seed)
    {
        // Noise for the impact, with a few inharmonic rings for bent metal.
        var rng = new Noise(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += (rng.Next() - lp) * 0.3f;
            float ring = 0.25f * (MathF.Sin(MathF.Tau * 310f * t) + MathF.Sin(MathF.Tau * 737f * t) + MathF.Sin(MathF.Tau * 1121f * t));
            float impact = t < 0.03f ? 1.5f : 1f;
            s[i] = (lp * impact + ring * MathF.Exp(-t * 4f)) * MathF.Exp(-t * 5f);
        }
    }

    static void Engine(float[] s)
    {
        // A rough low hum: a fundamental and its harmonics, pulsed by the cylinders firing. Every
        // part completes a whole number of cycles over the clip so its end meets its start.
        float seconds = s.Length / (float)SampleRate;
        float fundamental = MathF.Max(1, MathF.Round(48f * seconds)) / seconds;
        float firing = MathF.Max(1, MathF.Round(24f * seconds)) / seconds;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            for (int h = 1; h <= 6; h++) v += MathF.Sin(MathF.Tau * fundamental * h * t) / h;
            float pulse = 0.65f + 0.35f * MathF.Sin(MathF.Tau * firing * t);
            s[i] = v * pulse;
        }
    }

    static void Click(float[] s, uint seed)
    {
        var rng = new Noise(seed);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = (MathF.Sin(MathF.Tau * 2200f * t) + 0.4f * rng.Next()) * MathF.Exp(-t * 90f);
        }
    }

    static void Chirp(float[] s, uint seed)
    {
        // Babble: a few syllables, each a buzzing voice whose pitch glides, coloured by two vowel
        // resonances. The name seeds it, so each speaker's line always sounds the same.
        var rng = new Noise(seed);
        int syllables = 2 + (int)(seed % 3);
        float basePitch = 170f + (seed >> 3) % 120;
        var vowels = new (float F1, float F2)[] { (730, 1090), (530, 1840), (270, 2290), (570, 840), (300, 870) };
        int per = s.Length / syllables;
        double phase = 0;
        for (int k = 0; k < syllables; k++)
        {
            var (f1, f2) = vowels[(int)((rng.NextUInt() >> 8) % (uint)vowels.Length)];
            float glide = (rng.Next() * 0.5f) + (k == syllables - 1 ? -0.25f : 0.15f);
            int start = k * per, end = k == syllables - 1 ? s.Length : start + per;
            for (int i = start; i < end; i++)
            {
                float u = (i - start) / (float)Math.Max(1, end - start);
                float pitch = basePitch * (1 + glide * u);
                phase += pitch / SampleRate;
                float p = (float)(phase - Math.Floor(phase));
                float t = i / (float)SampleRate;
                // A glottal-like pulse train shaped by the two resonances.
                float pulse = MathF.Exp(-p * 6f);
                float voice = pulse * (MathF.Sin(MathF.Tau * f1 * t) + 0.6f * MathF.Sin(MathF.Tau * f2 * t));
                float syllableEnv = MathF.Sin(MathF.PI * u);
                s[i] = voice * syllableEnv;
            }
        }
    }

    static void Bump(float[] s, uint seed)
    {
        // A dull knock: a low thud with a little muffled noise, for a touch rather than a crash.
        var rng = new Noise(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += (rng.Next() - lp) * 0.04f;
            s[i] = (MathF.Sin(MathF.Tau * 85f * t) + 2.5f * lp) * MathF.Exp(-t * 14f);
        }
    }

    static void Squeal(float[] s, uint seed)
    {
        // A tyre sliding: a high wavering whine over hiss. Both tones make whole cycles, and the noise
        // is cross-faded across the seam, so it loops.
        float seconds = s.Length / (float)SampleRate;
        float f1 = Whole(1250f, seconds), f2 = Whole(1710f, seconds), wob = Whole(7f, seconds);
        var hiss = SeamlessNoise(s.Length, seed, 0.35f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float w = 0.6f + 0.4f * MathF.Sin(MathF.Tau * wob * t);
            s[i] = w * (MathF.Sin(MathF.Tau * f1 * t) + 0.5f * MathF.Sin(MathF.Tau * f2 * t)) + 0.5f * hiss[i];
        }
    }

    static void Traffic(float[] s, uint seed)
    {
        // The city a few streets away: a low rumble that swells now and then as cars pass.
        float seconds = s.Length / (float)SampleRate;
        var rumble = SeamlessNoise(s.Length, seed, 0.01f);
        var air = SeamlessNoise(s.Length, seed * 7 + 3, 0.08f);
        float a = Whole(0.37f, seconds), b = Whole(0.61f, seconds), c = Whole(0.23f, seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float pass = 0.55f + 0.25f * MathF.Sin(MathF.Tau * a * t) + 0.15f * MathF.Sin(MathF.Tau * b * t + 1f) + 0.1f * MathF.Sin(MathF.Tau * c * t + 2f);
            s[i] = 4f * rumble[i] + pass * air[i];
        }
    }

    static void Rain(float[] s, uint seed)
    {
        // Rain on a car roof: a soft hiss with a patter of drops, each a tiny damped tick.
        var rng = new Noise(seed);
        var hiss = SeamlessNoise(s.Length, seed, 0.5f);
        for (int i = 0; i < s.Length; i++) s[i] = 0.25f * hiss[i];
        int drops = (int)(s.Length / (float)SampleRate * 90f);
        int len = SampleRate / 60;
        for (int d = 0; d < drops; d++)
        {
            int at = (int)(rng.NextUInt() % (uint)s.Length);
            float amp = 0.3f + 0.7f * MathF.Abs(rng.Next());
            float f = 1800f + 1400f * MathF.Abs(rng.Next());
            for (int k = 0; k < len; k++)
            {
                float t = k / (float)SampleRate;
                s[(at + k) % s.Length] += amp * MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 260f);
            }
        }
    }

    static void Music(float[] s)
    {
        // A calm loop for the menu: eight bars at 100 beats a minute over I-vi-IV-V in C, a soft pad,
        // a walking bass on the beats and an arpeggio on the eighths. The loop is whole bars long and
        // every note ends inside it, so its end meets its start.
        float beat = 60f / 100f;
        float[][] chords = { new[] { 261.6f, 329.6f, 392f }, new[] { 220f, 261.6f, 329.6f }, new[] { 174.6f, 220f, 261.6f }, new[] { 196f, 246.9f, 293.7f } };
        int bars = Math.Max(1, (int)MathF.Round(s.Length / (float)SampleRate / (4 * beat)));
        float barLength = s.Length / (float)SampleRate / bars;
        beat = barLength / 4;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            int bar = Math.Min(bars - 1, (int)(t / barLength));
            var chord = chords[bar % chords.Length];
            float inBar = t - bar * barLength;
            float barEnv = MathF.Min(1, MathF.Min(inBar / 0.08f, (barLength - inBar) / 0.15f));
            float pad = 0;
            foreach (var f in chord) pad += MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * f * t + 0.5f);
            pad *= 0.12f * barEnv;

            float inBeat = inBar % beat;
            float bassF = chord[0] / 2 * ((int)(inBar / beat) % 2 == 0 ? 1f : 1.5f);
            float bass = 0.35f * MathF.Sin(MathF.Tau * bassF * t) * MathF.Exp(-inBeat * 3f) * MathF.Min(1, inBeat / 0.01f);

            float eighth = beat / 2, inEighth = inBar % eighth;
            int step = (int)(inBar / eighth) % 4;
            float arpF = chord[step == 3 ? 1 : step] * 2;
            float arp = 0.18f * MathF.Sin(MathF.Tau * arpF * t) * MathF.Exp(-inEighth * 9f) * MathF.Min(1, inEighth / 0.005f);
            s[i] = pad + bass + arp;
        }
    }

    static void Starter(float[] s, uint seed)
    {
        // The starter motor whirring the engine over a few times, then the engine catching with a
        // rising burst that settles towards idle.
        var rng = new Noise(seed);
        float seconds = s.Length / (float)SampleRate, catchAt = seconds * 0.55f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float crank = t < catchAt ? (0.6f + 0.4f * MathF.Sin(MathF.Tau * 9f * t)) * (0.5f * MathF.Sin(MathF.Tau * 190f * t) + 0.3f * rng.Next()) : 0;
            float after = t - catchAt;
            float f = after > 0 ? 40f + 60f * MathF.Exp(-after * 5f) + 40f * after : 0;
            phase += f / SampleRate;
            float caught = 0;
            if (after > 0)
            {
                float p = (float)(phase - Math.Floor(phase));
                for (int h = 1; h <= 5; h++) caught += MathF.Sin(MathF.Tau * p * h) / h;
                caught *= MathF.Min(1, after / 0.03f) * (0.5f + 0.5f * MathF.Exp(-after * 4f));
            }
            s[i] = crank + caught;
        }
    }

    static void Beep(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(MathF.Tau * 660f * i / SampleRate);
    }

    // ---- helpers ----

    /// <summary>The frequency nearest <paramref name="hz"/> that makes whole cycles over the clip.</summary>
    static float Whole(float hz, float seconds) => MathF.Max(1, MathF.Round(hz * seconds)) / seconds;

    /// <summary>
    /// Low-passed noise (<paramref name="smoothing"/> 0..1, small is darker) that loops: a longer run is
    /// made and its tail cross-faded into its head.
    /// </summary>
    static float[] SeamlessNoise(int n, uint seed, float smoothing)
    {
        int overlap = Math.Min(n / 4, SampleRate / 10);
        var rng = new Noise(seed);
        var raw = new float[n + overlap];
        float lp = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            lp += (rng.Next() - lp) * smoothing;
            raw[i] = lp;
        }
        var o = new float[n];
        Array.Copy(raw, o, n);
        for (int i = 0; i < overlap; i++)
        {
            float g = i / (float)overlap;
            o[i] = raw[n + i] * (1 - g) + raw[i] * g;
        }
        return o;
    }

    static float Envelope(int i, int n, float attack, float release)
    {
        float t = i / (float)SampleRate, left = (n - i) / (float)SampleRate;
        return MathF.Min(1f, MathF.Min(t / attack, left / release));
    }

    static void Fade(float[] s, float seconds)
    {
        int n = Math.Min(s.Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
    }

    static float[] Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-6f)
        {
            float g = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= g;
        }
        return s;
    }

    /// <summary>A stable seed from a name (string hashes change between runs; sounds must not).</summary>
    static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (var c in name ?? "") h = (h ^ c) * 16777619;
        return h == 0 ? 1 : h;
    }

    struct Noise(uint seed)
    {
        uint _state = seed == 0 ? 1u : seed;

        public uint NextUInt()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state;
        }

        /// <summary>-1..1.</summary>
        public float Next() => NextUInt() / (float)uint.MaxValue * 2f - 1f;
    }
}
