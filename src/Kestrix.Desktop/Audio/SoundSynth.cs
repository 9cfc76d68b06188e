namespace Kestrix.Desktop.Audio;

/// <summary>
/// Makes every sound of the game from code: 16-bit mono PCM at 44100 Hz, keyed by the names of the client's
/// sound list. The same name always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = Track.SampleRate;

    /// <summary>No clip goes above this fraction of full scale.</summary>
    public const float MaxPeak = 0.9f;

    public const string BackgroundMusic = "BACKGROUND_MUSIC";

    /// <summary>Every sound name, in the order of the client's sound list.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "COLLECT_REWARD", "BUTTON_CLICK", "DIALOG_OPEN", "DICE_ROLL", "MOVE_PAWN", "OPEN_PAWN", "BITE_PAWN",
        "SAFE_PLACE", "PAWN_AT_WIN_BOX", "WIN_PLAYER", "WARNING", "TURN", "CLOCK_TICK", "GAME_START_BEEP",
        "LETS_PLAY", "SEARCHING_PLAYER", "COLLECT_BET", "BEEP", BackgroundMusic, "EXTRA_ROLL",
    ];

    private sealed record Recipe(Func<Rng, Track> Build, double Peak, bool Loop = false);

    private static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal)
    {
        ["COLLECT_REWARD"] = new(CollectReward, 0.7),
        ["BUTTON_CLICK"] = new(ButtonClick, 0.45),
        ["DIALOG_OPEN"] = new(DialogOpen, 0.45),
        ["DICE_ROLL"] = new(DiceRoll, 0.65),
        ["MOVE_PAWN"] = new(MovePawn, 0.5),
        ["OPEN_PAWN"] = new(OpenPawn, 0.6),
        ["BITE_PAWN"] = new(BitePawn, 0.8),
        ["SAFE_PLACE"] = new(SafePlace, 0.6),
        ["PAWN_AT_WIN_BOX"] = new(PawnAtWinBox, 0.75),
        ["WIN_PLAYER"] = new(WinPlayer, 0.85),
        ["WARNING"] = new(Warning, 0.45),
        ["TURN"] = new(Turn, 0.6),
        ["CLOCK_TICK"] = new(ClockTick, 0.45),
        ["GAME_START_BEEP"] = new(GameStartBeep, 0.45),
        ["LETS_PLAY"] = new(LetsPlay, 0.7),
        ["SEARCHING_PLAYER"] = new(SearchingPlayer, 0.5, Loop: true),
        ["COLLECT_BET"] = new(CollectBet, 0.7),
        ["BEEP"] = new(Beep, 0.4),
        [BackgroundMusic] = new(Music, 0.3, Loop: true),
        ["EXTRA_ROLL"] = new(ExtraRoll, 0.7),
    };

    public static bool IsKnown(string? name) => name is not null && Recipes.ContainsKey(name);

    /// <summary>Makes the clip of one sound name; an unknown name is an <see cref="ArgumentException"/>.</summary>
    public static SoundClip Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Recipes.TryGetValue(name, out var recipe))
            throw new ArgumentException($"Unknown sound name \"{name}\".", nameof(name));
        var track = recipe.Build(Rng.ForName(name));
        return new SoundClip(name, track.Finish(recipe.Peak, recipe.Loop), SampleRate, recipe.Loop);
    }

    public static IReadOnlyList<SoundClip> CreateAll() => [.. Names.Select(Create)];

    // Timbres: sine partials (ratio, level, own decay).
    private static readonly Partial[] Sine = [new(1, 1)];
    private static readonly Partial[] Bell = [new(1, 1), new(2.0, 0.35, 0.25), new(3.0, 0.15, 0.12), new(4.2, 0.07, 0.06), new(5.4, 0.035, 0.04)];
    private static readonly Partial[] Keys = [new(1, 1), new(2, 0.3, 0.45), new(3, 0.1, 0.25), new(4, 0.04, 0.15)];
    private static readonly Partial[] SoftSquare = [new(1, 1), new(3, 0.22), new(5, 0.08), new(7, 0.03)];
    private static readonly Partial[] Brass = [new(1, 1), new(2, 0.6), new(3, 0.42, 0.8), new(4, 0.3, 0.6), new(5, 0.2, 0.5), new(6, 0.12, 0.4), new(7, 0.07, 0.3)];
    private static readonly Partial[] Pluck = [new(1, 1), new(2, 0.5, 0.2), new(3, 0.3, 0.1), new(4, 0.15, 0.06), new(5, 0.08, 0.04)];
    private static readonly Partial[] Pad = [new(1, 1), new(2, 0.3), new(3, 0.12), new(4, 0.05)];
    private static readonly Partial[] Flute = [new(1, 1), new(2, 0.12), new(3, 0.04)];
    private static readonly Partial[] Coin = [new(1, 1), new(1.47, 0.6, 0.12), new(2.09, 0.45, 0.08), new(2.56, 0.3, 0.06), new(3.24, 0.2, 0.04)];
    private static readonly Partial[] Wood = [new(1, 1), new(2.02, 0.25, 0.012), new(3.9, 0.1, 0.006)];

    private static double N(double midi) => Track.Midi(midi);

    // A soft pitched blip with a breath of noise: present but never sharp, since nearly every button plays it.
    private static Track ButtonClick(Rng rng)
    {
        var t = new Track(0.09);
        t.Tone(0, 1500, Envelope.Perc(0.0008, 0.012), 1, [new(1, 1), new(2, 0.3, 0.005)], glideTo: 900, glideTime: 0.03);
        t.Noise(0, Envelope.Perc(0.0003, 0.003), 0.5, rng, FilterKind.BandPass, 3500, q: 1.5);
        t.HighPass(120);
        return t;
    }

    // A clock's tick: a dry, bright woody knock, shorter and higher than the button click.
    private static Track ClockTick(Rng rng)
    {
        var t = new Track(0.07);
        t.Tone(0, 2800, Envelope.Perc(0.0003, 0.006), 1, [new(1, 1), new(1.58, 0.5), new(2.41, 0.3)]);
        t.Noise(0, Envelope.Perc(0.0002, 0.002), 0.7, rng, FilterKind.HighPass, 5000);
        t.HighPass(400);
        return t;
    }

    // A rising swoosh with a soft pop as a dialog appears.
    private static Track DialogOpen(Rng rng)
    {
        var t = new Track(0.32);
        t.Noise(0, Envelope.Adsr(0.07, 0.08, 0.3, 0.02, 0.1), 0.9, rng, FilterKind.BandPass, 600, 3200, q: 2);
        t.Tone(0.05, 350, Envelope.Perc(0.005, 0.05), 0.6, [new(1, 1), new(2, 0.2)], glideTo: 760, glideTime: 0.09);
        t.HighPass(120);
        return t;
    }

    // A die tumbling on a board: plastic clicks that come further apart as it slows, then settles with a clack.
    private static Track DiceRoll(Rng rng)
    {
        var t = new Track(0.8);
        t.Noise(0, Envelope.Adsr(0.02, 0.1, 0.5, 0.38, 0.13), 0.06, rng, FilterKind.BandPass, 1500, q: 0.7);
        var time = 0.01;
        var gap = 0.028;
        var level = 1.0;
        while (time < 0.6)
        {
            Knock(t, rng, time, level * rng.Range(0.6, 1.0));
            gap *= 1.12;
            time += gap * rng.Range(0.7, 1.3);
            level *= 0.96;
        }
        Knock(t, rng, 0.64, 1.0);
        Knock(t, rng, 0.675, 0.45);
        t.HighPass(200);
        return t;

        static void Knock(Track t, Rng rng, double at, double level)
        {
            t.Noise(at, Envelope.Perc(0.0002, rng.Range(0.003, 0.006)), level, rng, FilterKind.BandPass, rng.Range(2500, 5500), q: 3);
            t.Tone(at, rng.Range(1200, 2200), Envelope.Perc(0.0003, 0.012), level * 0.5, [new(1, 1), new(2.7, 0.5, 0.004)]);
        }
    }

    // One step of a pawn: a soft wooden tap, gentle enough to repeat every step.
    private static Track MovePawn(Rng rng)
    {
        var t = new Track(0.16);
        t.Tone(0, 420, Envelope.Perc(0.001, 0.025), 1, Wood, glideTo: 330, glideTime: 0.04);
        t.Noise(0, Envelope.Perc(0.0005, 0.004), 0.4, rng, FilterKind.LowPass, 1800);
        t.HighPass(80);
        return t;
    }

    // A pawn leaves home: a pop that rises to a small bell.
    private static Track OpenPawn(Rng rng)
    {
        var t = new Track(0.55);
        t.Tone(0, 300, Envelope.Adsr(0.005, 0.05, 0.6, 0.1, 0.08), 0.8, [new(1, 1), new(2, 0.25), new(3, 0.1)], glideTo: 1200, glideTime: 0.18);
        t.Tone(0.16, N(91), Envelope.Perc(0.002, 0.12), 0.5, Bell);
        t.Noise(0, Envelope.Perc(0.001, 0.01), 0.2, rng, FilterKind.BandPass, 2000, q: 1);
        t.AddReverb(0.78, 0.2);
        t.HighPass(100);
        return t;
    }

    // A capture: a falling bonk and a whoosh as the pawn is sent back.
    private static Track BitePawn(Rng rng)
    {
        var t = new Track(0.75);
        t.Tone(0, 260, Envelope.Perc(0.001, 0.08), 1, [new(1, 1), new(2, 0.4, 0.03), new(3, 0.2, 0.02)], glideTo: 70, glideTime: 0.18);
        t.Noise(0, Envelope.Perc(0.0005, 0.01), 0.5, rng, FilterKind.LowPass, 2500);
        t.Noise(0.05, Envelope.Adsr(0.15, 0.2, 0.3, 0.1, 0.15), 0.6, rng, FilterKind.BandPass, 2500, 350, q: 1.5);
        t.HighPass(40);
        return t;
    }

    // Landing on a safe star: a calm fifth of bells over a soft hum.
    private static Track SafePlace(Rng rng)
    {
        var t = new Track(0.95);
        t.Tone(0, N(79), Envelope.Perc(0.003, 0.25), 0.8, Bell);
        t.Tone(0.07, N(86), Envelope.Perc(0.003, 0.25), 0.7, Bell);
        t.Tone(0, N(67), Envelope.Adsr(0.05, 0.1, 0.5, 0.2, 0.3), 0.2, Sine);
        t.Noise(0, Envelope.Perc(0.001, 0.02), 0.05, rng, FilterKind.HighPass, 6000);
        t.AddReverb(0.8, 0.25);
        t.HighPass(80);
        return t;
    }

    // A pawn reaches home: a bright, high strummed chord with glitter.
    private static Track PawnAtWinBox(Rng rng)
    {
        var t = new Track(1.3);
        double[] chord = [84, 88, 91, 96];
        for (var i = 0; i < chord.Length; i++)
            t.Tone(0.02 * i, N(chord[i]), Envelope.Perc(0.002, 0.35), 0.6, Keys);
        Glitter(t, rng, 0.05, 0.6, 10, 0.12);
        t.AddReverb(0.8, 0.3);
        t.HighPass(80);
        return t;
    }

    // A player wins: a brass call ending on a held chord over a soft drum.
    private static Track WinPlayer(Rng rng)
    {
        var t = new Track(3.1);
        (double Note, double At, double Hold)[] call = [(72, 0, 0.1), (76, 0.13, 0.1), (79, 0.26, 0.1), (84, 0.40, 0.26), (79, 0.72, 0.1)];
        foreach (var (note, at, hold) in call)
            t.Tone(at, N(note), Envelope.Adsr(0.025, 0.05, 0.8, hold, 0.1), 0.6, Brass);
        t.Tone(0.86, N(84), Envelope.Adsr(0.03, 0.1, 0.8, 1.1, 0.6), 0.6, Brass, vibratoRate: 5.5, vibratoDepth: 0.004, vibratoDelay: 0.3);
        foreach (var note in new double[] { 60, 64, 67 })
            t.Tone(0.86, N(note), Envelope.Adsr(0.05, 0.1, 0.8, 1.05, 0.6), 0.3, Brass);
        t.Tone(0.86, 98, Envelope.Perc(0.002, 0.35), 0.6, [new(1, 1), new(1.5, 0.3, 0.1)], glideTo: 80, glideTime: 0.3);
        Glitter(t, rng, 0.9, 1.8, 14, 0.08);
        t.LowPass(5000);
        t.AddReverb(0.82, 0.25);
        t.HighPass(40);
        return t;
    }

    // The turn timer runs low: three short urgent pulses, soft-edged so they do not grate.
    private static Track Warning(Rng rng)
    {
        var t = new Track(0.55);
        for (var i = 0; i < 3; i++)
            t.Tone(0.16 * i, N(83), Envelope.Adsr(0.005, 0.03, 0.8, 0.05, 0.03), 0.7, SoftSquare);
        t.LowPass(6000);
        t.HighPass(100);
        return t;
    }

    // Your turn: a friendly two-note rise.
    private static Track Turn(Rng rng)
    {
        var t = new Track(0.75);
        t.Tone(0, N(79), Envelope.Perc(0.002, 0.2), 0.7, Keys);
        t.Tone(0.12, N(84), Envelope.Perc(0.002, 0.25), 0.8, Keys);
        t.AddReverb(0.78, 0.2);
        t.HighPass(80);
        return t;
    }

    private static Track Beep(Rng rng)
    {
        var t = new Track(0.22);
        t.Tone(0, 1046, Envelope.Adsr(0.008, 0.02, 0.85, 0.12, 0.05), 0.8, [new(1, 1), new(2, 0.1)]);
        return t;
    }

    // Under the 3-2-1 count of the start panel (a count every 0.9 s, then the start): three beeps and a high one.
    private static Track GameStartBeep(Rng rng)
    {
        var t = new Track(3.3);
        for (var i = 0; i < 3; i++)
            t.Tone(0.9 * i, N(81), Envelope.Adsr(0.006, 0.02, 0.85, 0.14, 0.05), 0.7, [new(1, 1), new(2, 0.15), new(3, 0.05)]);
        t.Tone(2.7, N(93), Envelope.Adsr(0.006, 0.03, 0.85, 0.35, 0.2), 0.7, [new(1, 1), new(2, 0.15)]);
        t.AddReverb(0.7, 0.12);
        return t;
    }

    // "Ta-da": a short plucked chord resolving to a longer one.
    private static Track LetsPlay(Rng rng)
    {
        var t = new Track(1.1);
        double[] first = [67, 71, 74];
        double[] second = [72, 76, 79, 84];
        for (var i = 0; i < first.Length; i++) t.Tone(0.015 * i, N(first[i]), Envelope.Perc(0.002, 0.12), 0.5, Pluck);
        for (var i = 0; i < second.Length; i++) t.Tone(0.18 + 0.015 * i, N(second[i]), Envelope.Perc(0.002, 0.35), 0.5, Pluck);
        t.AddReverb(0.8, 0.25);
        t.HighPass(80);
        return t;
    }

    // While opponents are searched for: soft reel ticks in step with the avatar reel (one every 0.3 s) and a
    // calm sonar ping. A loop of 2.4 s; its events sit between the joins, so it also starts and ends quietly.
    private static Track SearchingPlayer(Rng rng)
    {
        var t = new Track(2.4, circular: true);
        for (var i = 0; i < 8; i++)
        {
            t.Tone(0.15 + 0.3 * i, 1800, Envelope.Perc(0.0005, 0.008), 0.25, [new(1, 1), new(1.6, 0.4)]);
            t.Noise(0.15 + 0.3 * i, Envelope.Perc(0.0003, 0.003), 0.15, rng, FilterKind.HighPass, 4000);
        }
        t.Tone(0.15, N(88), Envelope.Perc(0.01, 0.25), 0.5, [new(1, 1), new(2, 0.1)]);
        t.Tone(1.35, N(83), Envelope.Perc(0.01, 0.25), 0.45, [new(1, 1), new(2, 0.1)]);
        var echo = new float[(int)(0.3 * Track.SampleRate)];
        var pos = 0;
        t.Apply(x =>
        {
            var y = x + echo[pos] * 0.35f;
            echo[pos] = y;
            pos = (pos + 1) % echo.Length;
            return y;
        });
        t.HighPass(100);
        return t;
    }

    // Stakes fly into the pot: the box pops open and coins land one after another.
    private static Track CollectBet(Rng rng)
    {
        var t = new Track(1.5);
        t.Tone(0, 200, Envelope.Perc(0.003, 0.05), 0.5, [new(1, 1), new(2, 0.3)], glideTo: 420, glideTime: 0.1);
        var time = 0.22;
        for (var i = 0; i < 12; i++)
        {
            CoinClink(t, rng, time, rng.Range(0.3, 0.5));
            time += rng.Range(0.04, 0.09);
        }
        CoinClink(t, rng, time + 0.03, 0.6);
        t.AddReverb(0.75, 0.2);
        t.HighPass(120);
        return t;
    }

    // A reward: the bright two-note coin call, then a rising sparkle.
    private static Track CollectReward(Rng rng)
    {
        var t = new Track(1.25);
        t.Tone(0, N(83), Envelope.Adsr(0.002, 0.02, 0.8, 0.05, 0.02), 0.5, SoftSquare);
        t.Tone(0.08, N(88), Envelope.Perc(0.002, 0.3), 0.5, SoftSquare);
        double[] sparkle = [88, 92, 95, 100, 104];
        for (var i = 0; i < sparkle.Length; i++) t.Tone(0.25 + 0.05 * i, N(sparkle[i]), Envelope.Perc(0.001, 0.12), 0.3, Bell);
        for (var i = 0; i < 3; i++) CoinClink(t, rng, 0.3 + 0.12 * i, 0.2);
        t.LowPass(9000);
        t.AddReverb(0.8, 0.25);
        t.HighPass(120);
        return t;
    }

    // An extra roll: a quick rising arpeggio of bells over a rising shimmer.
    private static Track ExtraRoll(Rng rng)
    {
        var t = new Track(1.15);
        double[] notes = [79, 83, 86, 91, 95];
        for (var i = 0; i < notes.Length; i++) t.Tone(0.07 * i, N(notes[i]), Envelope.Perc(0.002, 0.3), 0.45, Bell);
        t.Noise(0, Envelope.Adsr(0.35, 0.1, 0.5, 0.05, 0.3), 0.12, rng, FilterKind.BandPass, 2000, 8000, q: 2);
        t.AddReverb(0.8, 0.3);
        t.HighPass(100);
        return t;
    }

    private static void CoinClink(Track t, Rng rng, double at, double level) =>
        t.Tone(at, rng.Range(2000, 3200), Envelope.Perc(0.0005, rng.Range(0.06, 0.12)), level, Coin);

    private static void Glitter(Track t, Rng rng, double from, double to, int count, double level)
    {
        for (var i = 0; i < count; i++)
            t.Tone(rng.Range(from, to), rng.Range(3000, 7000), Envelope.Perc(0.001, 0.04), level * rng.Range(0.5, 1), Sine);
    }

    // A calm loop of eight bars at 72 beats a minute in F major (F Dm Bb C F Am Bb C): soft pads, a low
    // bass, a gentle keys arpeggio and a flute-like tune, in a small room. Every note is written onto a circular
    // track, so the release of the last bar sounds under the first when the loop repeats.
    private static Track Music(Rng rng)
    {
        const double beat = 60.0 / 72;
        const double bar = 4 * beat;
        var t = new Track(8 * bar, circular: true);
        double[][] chords =
        [
            [53, 57, 60, 65], [50, 57, 62, 65], [50, 58, 62, 65], [48, 55, 60, 64],
            [53, 57, 60, 65], [52, 57, 60, 64], [50, 58, 62, 65], [48, 55, 60, 64],
        ];
        double[] bass = [41, 38, 34, 36, 41, 33, 34, 36];
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 2, 1];
        (double Note, double Beat, double Beats)[][] tune =
        [
            [(72, 0, 2), (69, 2, 1), (72, 3, 1)],
            [(74, 0, 3), (72, 3, 1)],
            [(70, 0, 2), (74, 2, 2)],
            [(72, 0, 4)],
            [(77, 0, 2), (74, 2, 1), (72, 3, 1)],
            [(69, 0, 2), (72, 2, 2)],
            [(74, 0, 2), (70, 2, 1), (69, 3, 1)],
            [(67, 0, 4)],
        ];

        for (var b = 0; b < 8; b++)
        {
            var start = b * bar;
            foreach (var note in chords[b])
            {
                // Two slightly detuned voices per note give the pad its slow, soft movement.
                t.Tone(start, N(note - 0.04), Envelope.Adsr(0.9, 0.5, 0.8, bar - 1.4, 1.6), 0.07, Pad);
                t.Tone(start, N(note + 0.04), Envelope.Adsr(0.9, 0.5, 0.8, bar - 1.4, 1.6), 0.07, Pad);
            }
            t.Tone(start, N(bass[b]), Envelope.Adsr(0.04, 0.8, 0.6, bar - 1.2, 0.6), 0.3, [new(1, 1), new(2, 0.25), new(3, 0.05)]);
            for (var i = 0; i < 8; i++)
            {
                var accent = i % 2 == 0 ? 1.0 : 0.75;
                var note = chords[b][arpeggio[i]] + 12;
                t.Tone(start + i * beat / 2, N(note), Envelope.Perc(0.004, 0.4), 0.11 * accent, Keys);
            }
            foreach (var (note, at, beats) in tune[b])
            {
                var hold = Math.Max(0.05, beats * beat - 0.35);
                t.Tone(start + at * beat, N(note + 12), Envelope.Adsr(0.06, 0.2, 0.7, hold, 0.5), 0.08, Flute,
                    vibratoRate: 4.8, vibratoDepth: 0.003, vibratoDelay: 0.3);
            }
        }
        t.AddReverb(0.84, 0.3);
        return t;
    }
}
