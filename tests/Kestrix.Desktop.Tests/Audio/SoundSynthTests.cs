using Kestrix.Desktop.Audio;

namespace Kestrix.Desktop.Tests.Audio;

/// <summary>Every clip, made once for the whole class (the music takes a moment).</summary>
public sealed class SynthesisedClips
{
    public IReadOnlyDictionary<string, SoundClip> Clips { get; } =
        SoundSynth.CreateAll().ToDictionary(c => c.Name, StringComparer.Ordinal);
}

public sealed class SoundSynthTests(SynthesisedClips made) : IClassFixture<SynthesisedClips>
{
    public static TheoryData<string> Names => [.. SoundSynth.Names];

    // Each range follows the moment the sound is played at.
    private static readonly Dictionary<string, (double Min, double Max)> Durations = new()
    {
        ["BUTTON_CLICK"] = (0.03, 0.2),     // must not trail behind the press it answers
        ["CLOCK_TICK"] = (0.02, 0.3),       // once a second in every countdown
        ["MOVE_PAWN"] = (0.05, 0.3),        // once per step, and a step lasts 0.35 s
        ["BEEP"] = (0.05, 0.5),
        ["DIALOG_OPEN"] = (0.1, 0.6),
        ["WARNING"] = (0.2, 1.0),
        ["TURN"] = (0.2, 1.0),
        ["OPEN_PAWN"] = (0.2, 1.0),
        ["DICE_ROLL"] = (0.3, 1.2),         // the roll animation is short
        ["BITE_PAWN"] = (0.3, 1.2),
        ["SAFE_PLACE"] = (0.3, 1.5),
        ["LETS_PLAY"] = (0.4, 2.0),
        ["EXTRA_ROLL"] = (0.5, 2.0),
        ["PAWN_AT_WIN_BOX"] = (0.5, 2.0),
        ["COLLECT_REWARD"] = (0.5, 2.0),
        ["COLLECT_BET"] = (0.7, 2.5),       // coins fly for 0.7 s and more; the panel hides after 2 s
        ["WIN_PLAYER"] = (1.5, 5.0),
        ["GAME_START_BEEP"] = (2.7, 4.0),   // under the 3-2-1 count, 0.9 s a step, then the start
        ["SEARCHING_PLAYER"] = (1.0, 6.0),
        ["BACKGROUND_MUSIC"] = (20.0, 40.0),
    };

    private static readonly HashSet<string> Loops = ["SEARCHING_PLAYER", "BACKGROUND_MUSIC"];

    [Theory]
    [MemberData(nameof(Names))]
    public void Clip_is_audible_unclipped_and_sized_for_its_moment(string name)
    {
        var clip = made.Clips[name];
        var (min, max) = Durations[name];

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration.TotalSeconds, min, max);
        Assert.InRange(clip.Peak, 0.2f, SoundSynth.MaxPeak);
        Assert.True(clip.Rms > 0.02f, $"RMS {clip.Rms} is close to silence");
        var mean = clip.Samples.Average(s => (double)s) / 32768;
        Assert.InRange(mean, -0.005, 0.005);
        Assert.Equal(Loops.Contains(name), clip.IsLoop);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void One_shot_starts_and_ends_on_silence(string name)
    {
        var clip = made.Clips[name];
        if (clip.IsLoop) return; // a loop's edges are checked for the seam instead

        var x = clip.Samples;
        var tenMs = clip.SampleRate / 100;
        Assert.True(Math.Abs(x[0]) / 32768.0 <= 0.005, $"starts at {x[0] / 32768.0}");
        Assert.True(Math.Abs(x[^1]) / 32768.0 <= 0.005, $"ends at {x[^1] / 32768.0}");
        var tail = x[^tenMs..].Max(s => Math.Abs((int)s)) / 32768.0;
        Assert.True(tail <= 0.05, $"last 10 ms reach {tail}");
    }

    [Fact]
    public void Clips_made_side_by_side_match_clips_made_one_by_one()
    {
        // The player makes its clips in parallel: no state may be shared between two syntheses.
        var parallel = SoundSynth.Names.AsParallel().Select(SoundSynth.Create).ToList();
        foreach (var clip in parallel) Assert.Equal(made.Clips[clip.Name].Samples, clip.Samples);
    }

    [Fact]
    public void Noise_seed_does_not_depend_on_the_process()
    {
        // 0xE40C292C is the published 32-bit FNV-1a of "a"; string.GetHashCode would change with every run.
        var fromName = Rng.ForName("a");
        var fromSeed = new Rng(0xE40C292Cu);
        for (var i = 0; i < 4; i++) Assert.Equal(fromSeed.NextUInt(), fromName.NextUInt());
    }

    [Theory]
    [InlineData("SEARCHING_PLAYER")]
    [InlineData("BACKGROUND_MUSIC")]
    public void Loop_end_joins_its_start(string name)
    {
        var x = ToFloat(made.Clips[name]);
        Assert.False(HasSeam(x), "the join clicks");

        // Same level either side of the join.
        var window = 44100 / 20;
        var end = Rms(x.AsSpan(x.Length - window));
        var start = Rms(x.AsSpan(0, window));
        Assert.True(Math.Abs(end - start) <= 0.25 * Math.Max(end, start) + 0.002, $"level jumps from {end} to {start}");
    }

    [Fact]
    public void Seam_check_catches_a_cut_waveform()
    {
        // 1000.5 periods of a sine: the repeat jumps from the top of one cycle to the start of another.
        var cut = Enumerable.Range(0, 44100).Select(i => (float)(0.3 * Math.Sin(2 * Math.PI * 1000.5 * i / 44100 + 0.7))).ToArray();
        var whole = Enumerable.Range(0, 44100).Select(i => (float)(0.3 * Math.Sin(2 * Math.PI * 1000 * i / 44100 + 0.7))).ToArray();
        Assert.True(HasSeam(cut));
        Assert.False(HasSeam(whole));
    }

    [Fact]
    public void Every_clip_sounds_different()
    {
        var clips = SoundSynth.Names.Select(n => made.Clips[n]).ToList();
        var prints = clips.Select(Fingerprint).ToList();
        for (var i = 0; i < clips.Count; i++)
        {
            for (var j = i + 1; j < clips.Count; j++)
            {
                var similarity = prints[i].Zip(prints[j], (a, b) => a * b).Sum();
                Assert.True(similarity < 0.96, $"{clips[i].Name} and {clips[j].Name} are too alike ({similarity:F3})");
            }
        }
    }

    [Theory]
    [InlineData("AUDIO.BEEP")]
    [InlineData("beep")]
    [InlineData("")]
    public void Unknown_name_is_refused(string name)
    {
        Assert.False(SoundSynth.IsKnown(name));
        var error = Assert.Throws<ArgumentException>(() => SoundSynth.Create(name));
        Assert.Contains("Unknown sound name", error.Message);
    }

    private static float[] ToFloat(SoundClip clip) => [.. clip.Samples.Select(s => s / 32768f)];

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// A join is a seam when the bend across it (second difference) is sharper than any bend inside the clip:
    /// smooth sound never bends harder at the join than within itself.
    /// </summary>
    private static bool HasSeam(float[] x)
    {
        var n = x.Length;
        var inside = 0.0;
        for (var i = 2; i < n; i++) inside = Math.Max(inside, Math.Abs(x[i] - 2 * x[i - 1] + x[i - 2]));
        var across = Math.Max(Math.Abs(x[0] - 2 * x[n - 1] + x[n - 2]), Math.Abs(x[1] - 2 * x[0] + x[n - 1]));
        return across > inside;
    }

    /// <summary>Unit vector of spectrum (24 bands, 100 Hz to 12 kHz, first 2 s) and loudness over time (16 parts).</summary>
    private static double[] Fingerprint(SoundClip clip)
    {
        var x = ToFloat(clip);
        const int bands = 24, frame = 1024, parts = 16;
        var spectrum = new double[bands];
        var end = Math.Min(x.Length, 2 * clip.SampleRate);
        for (var b = 0; b < bands; b++)
        {
            var f = 100 * Math.Pow(120, b / (double)(bands - 1));
            var c = 2 * Math.Cos(2 * Math.PI * f / clip.SampleRate);
            for (var start = 0; start + frame <= end; start += frame)
            {
                // Goertzel over a Hann-windowed frame.
                double s1 = 0, s2 = 0;
                for (var i = 0; i < frame; i++)
                {
                    var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (frame - 1));
                    var s0 = x[start + i] * w + c * s1 - s2;
                    s2 = s1;
                    s1 = s0;
                }
                spectrum[b] += Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2));
            }
        }
        var loudness = new double[parts];
        for (var k = 0; k < parts; k++)
            loudness[k] = Rms(x.AsSpan(k * x.Length / parts, (k + 1) * x.Length / parts - k * x.Length / parts));

        var ns = Math.Sqrt(spectrum.Sum(v => v * v));
        var nl = Math.Sqrt(loudness.Sum(v => v * v));
        return [.. spectrum.Select(v => v / ns / Math.Sqrt(2)), .. loudness.Select(v => v / nl / Math.Sqrt(2))];
    }
}
