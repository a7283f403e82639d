/*
 * Generates sounds by name and checks the raw samples: length, range, loudness, clean ends, loop
 * seams, pitch and repeatability, and last their conversion to 16-bit. No audio device is used;
 * the tests judge float arrays with the small measuring helpers here. Rms gives the level of a
 * stretch of samples, LoudestRms slides it along a clip, and Brightest estimates pitch.
 */
using Fareway.Desktop.Audio;

namespace Fareway.Desktop.Tests;

public class ClipSynthTests
{
    /// <summary>
    /// The names come from the table of default lengths, so a generator added there is picked up by
    /// both theories that use this list.
    /// </summary>
    public static TheoryData<string> Generators => new(ClipSynth.DefaultLengths.Keys);

    [Theory]
    [MemberData(nameof(Generators))]
    public void Each_sound_is_audible_bounded_and_as_long_as_asked(string name)
    {
        foreach (var seconds in new[] { 0.2f, 1.3f })
        {
            var s = ClipSynth.Generate(name, seconds);
            Assert.Equal((int)MathF.Round(seconds * ClipSynth.SampleRate), s.Length);
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
            // The loudest stretch is measured because the average over 1.3 seconds would make a
            // brief sound look silent.
            Assert.True(LoudestRms(s) > 0.1f, $"{name} is nearly silent (rms {LoudestRms(s)})");
        }
    }

    [Theory]
    [MemberData(nameof(Generators))]
    public void Without_a_length_each_sound_has_its_own(string name)
    {
        // A length of 0 asks for the generator's own length from the table.
        var s = ClipSynth.Generate(name, 0);
        Assert.Equal((int)MathF.Round(ClipSynth.DefaultLengths[name] * ClipSynth.SampleRate), s.Length);
    }

    [Theory]
    [InlineData("horn")]
    [InlineData("crash")]
    [InlineData("chirp")]
    [InlineData("coin")]
    public void One_shots_start_and_end_at_rest_so_they_do_not_click(string name)
    {
        var s = ClipSynth.Generate(name, 0.5f);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name}: {s[0]} .. {s[^1]}");
    }

    [Theory]
    [InlineData("engine", 1.0f)]
    [InlineData("engine", 0.73f)]
    [InlineData("squeal", 1.0f)]
    [InlineData("traffic", 8f)]
    [InlineData("rain", 4f)]
    [InlineData("music", 19.2f)]
    public void Each_loop_joins_its_end_to_its_start(string name, float seconds)
    {
        var s = ClipSynth.Generate(name, seconds);
        // The jump across the seam is no bigger than an ordinary step inside the clip.
        float seam = MathF.Abs(s[0] - s[^1]);
        // The largest step between neighbouring samples is the yardstick: a loop of loud,
        // fast-changing noise may have a bigger seam than a smooth one before it is heard as a
        // click.
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largestStep * 1.05f, $"seam {seam}, largest step {largestStep}");
    }

    [Fact]
    public void Each_car_has_its_own_horn_pitch()
    {
        // From the hatch's bright beep down to the van's low blare.
        var pitches = new[] { "horn_1", "horn_2", "horn_3", "horn_4" }.Select(n => Brightest(ClipSynth.Generate(n, 0.5f))).ToArray();
        // Each horn must be at least 3% lower than the one before, so after a 400 Hz horn the next
        // must measure below 388 Hz.
        for (int i = 1; i < pitches.Length; i++)
            Assert.True(pitches[i] < pitches[i - 1] * 0.97f, string.Join(", ", pitches.Select(p => $"{p:0} Hz")));
    }

    /// <summary>Zero crossings a second over two: the pitch a listener hears, roughly.</summary>
    static float Brightest(float[] s)
    {
        // A crossing is a change of sign between neighbours, with zero counted as positive. A wave
        // crosses twice a cycle, so 400 crossings in half a second give 200 cycles, or 400 Hz.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        return crossings / 2f / (s.Length / (float)ClipSynth.SampleRate);
    }

    [Fact]
    public void Voices_differ_by_name_and_each_always_sounds_the_same()
    {
        var a = ClipSynth.Generate("chirp_mayor", 0.5f);
        Assert.Equal(a, ClipSynth.Generate("chirp_mayor", 0.5f));
        Assert.NotEqual(a, ClipSynth.Generate("chirp_driver", 0.5f));
        // Names need not match a table entry exactly: a suffix and capitals are accepted, while a
        // name of no known kind is not.
        Assert.True(ClipSynth.Knows("voice_hello") && ClipSynth.Knows("Engine_Idle") && !ClipSynth.Knows("kazoo"));
    }

    [Fact]
    public void An_unknown_generator_is_a_plain_beep_not_silence()
    {
        // With no table entry to give a length, 0 yields a quarter of a second.
        var s = ClipSynth.Generate("kazoo", 0);
        Assert.True(Rms(s) > 0.1f);
        Assert.Equal((int)(0.25f * ClipSynth.SampleRate), s.Length);
    }

    [Fact]
    public void Sixteen_bit_samples_keep_the_shape_and_clip_at_full_scale()
    {
        // Full scale is 32767 both ways, so -1 gives -32767 and not -32768; 0.5 gives 16383.5,
        // rounded up to 16384. Values beyond 1 are held at the limit, where a plain cast could
        // wrap round to the other sign.
        var pcm = ClipSynth.ToPcm16([0f, 0.5f, -1f, 1f, 2f, -3f]);
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 32767, -32767 }, pcm);
    }

    static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    /// <summary>The loudest 20 ms: a click is short and still plainly heard.</summary>
    static float LoudestRms(float[] s)
    {
        int window = Math.Min(s.Length, ClipSynth.SampleRate / 50);
        float best = 0;
        // Windows overlap by half, so a click split by one window's edge falls well inside the
        // next. A window that would run past the end is left out.
        for (int start = 0; start + window <= s.Length; start += window / 2)
            best = MathF.Max(best, Rms(s[start..(start + window)]));
        return best;
    }
}
