namespace Kestrix.Desktop.Audio;

/// <summary>One sine partial of a voice: frequency ratio, level and its own extra decay (0 = none).</summary>
internal readonly record struct Partial(double Ratio, double Amp, double Tau = 0);

/// <summary>Deterministic noise: the same seed gives the same sound on every machine and run.</summary>
internal sealed class Rng(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public static Rng ForName(string name)
    {
        // FNV-1a: string.GetHashCode is randomised per process, which would make clips differ between runs.
        var h = 2166136261u;
        foreach (var c in name) h = (h ^ c) * 16777619u;
        return new Rng(h);
    }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextUInt() >> 8) * (1.0 / 16777216.0);

    public double Range(double min, double max) => min + (max - min) * Next();

    /// <summary>White noise sample in [-1, 1).</summary>
    public float Noise() => (float)(Next() * 2 - 1);
}

internal static class SineTable
{
    private const int Size = 4096;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (var i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    /// <summary>sin(2π·phase) for phase in [0, 1); linear interpolation keeps the error far below 16-bit resolution.</summary>
    public static float Sin(double phase)
    {
        var x = phase * Size;
        var i = (int)x;
        var f = (float)(x - i);
        return Table[i] + (Table[i + 1] - Table[i]) * f;
    }
}

/// <summary>An amplitude envelope rendered sample by sample.</summary>
internal abstract class Envelope
{
    public abstract double Length { get; }

    /// <summary>The time constant of the envelope's fall, where it has one.</summary>
    public virtual double DecayTau => double.PositiveInfinity;
    public abstract void Render(Span<float> values, int sampleRate);

    /// <summary>A strike: a short rise, then an exponential fall until -60 dB.</summary>
    public static Envelope Perc(double attack, double tau) => new PercEnvelope(attack, tau);

    /// <summary>Attack, decay to sustain, held for <paramref name="hold"/>, then a curved release.</summary>
    public static Envelope Adsr(double attack, double decay, double sustain, double hold, double release) =>
        new AdsrEnvelope(attack, decay, sustain, hold, release);

    /// <summary>Raised-cosine rise from 0 to 1 over the span: a linear ramp's corner is audible as a click on bright voices.</summary>
    protected static void Rise(Span<float> values, float from, float to)
    {
        var n = values.Length;
        for (var i = 0; i < n; i++)
        {
            var s = SineTable.Sin(0.25 * i / n);
            values[i] = from + (to - from) * s * s;
        }
    }

    private sealed class PercEnvelope(double attack, double tau) : Envelope
    {
        public override double Length => attack + tau * 6.91;
        public override double DecayTau => tau;

        public override void Render(Span<float> values, int sampleRate)
        {
            var a = Math.Min(values.Length, Math.Max(1, (int)(attack * sampleRate)));
            Rise(values[..a], 0, 1);
            var k = Math.Exp(-1.0 / (tau * sampleRate));
            var g = 1.0;
            for (var i = a; i < values.Length; i++)
            {
                values[i] = (float)g;
                g *= k;
            }
        }
    }

    private sealed class AdsrEnvelope(double attack, double decay, double sustain, double hold, double release) : Envelope
    {
        public override double Length => attack + decay + hold + release;

        public override void Render(Span<float> values, int sampleRate)
        {
            var n = values.Length;
            var aEnd = Math.Min(n, (int)(attack * sampleRate));
            var dEnd = Math.Min(n, (int)((attack + decay) * sampleRate));
            var hEnd = Math.Min(n, (int)((attack + decay + hold) * sampleRate));
            var rLen = Math.Max(1, (int)(release * sampleRate));
            Rise(values[..aEnd], 0, 1);
            var s = (float)sustain;
            for (var i = aEnd; i < dEnd; i++) values[i] = 1 - (1 - s) * (i - aEnd) / (float)(dEnd - aEnd);
            values[dEnd..hEnd].Fill(s);
            for (var i = hEnd; i < n; i++)
            {
                var x = Math.Min(1f, (i - hEnd) / (float)rLen);
                values[i] = s * (1 - x) * (1 - x);
            }
        }
    }
}

/// <summary>One period of a fixed set of harmonics, so a steady voice costs one lookup a sample instead of one per partial.</summary>
internal sealed class Wavetable
{
    private const int Size = 4096;
    private static readonly Dictionary<Partial[], Wavetable> Cache = new(ReferenceEqualityComparer.Instance);
    private readonly float[] _table = new float[Size + 1];
    private readonly double _topRatio;

    private Wavetable(Partial[] partials)
    {
        foreach (var p in partials)
        {
            _topRatio = Math.Max(_topRatio, p.Ratio);
            for (var i = 0; i <= Size; i++) _table[i] += (float)(p.Amp * SineTable.Sin((p.Ratio * i / Size) % 1.0));
        }
    }

    /// <summary>A table for harmonics that keep their level, or null where a partial decays, is not harmonic or would alias.</summary>
    public static Wavetable? For(Partial[] partials, double frequency)
    {
        if (partials.Length < 2 || partials.Any(p => p.Tau > 0 || p.Ratio != Math.Floor(p.Ratio))) return null;
        Wavetable? table;
        lock (Cache)
        {
            if (!Cache.TryGetValue(partials, out table)) Cache[partials] = table = new Wavetable(partials);
        }
        return table._topRatio * frequency < 18000 ? table : null;
    }

    public float At(double phase)
    {
        var x = phase * Size;
        var i = (int)x;
        var f = (float)(x - i);
        return _table[i] + (_table[i + 1] - _table[i]) * f;
    }
}

internal enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>Second-order filter (RBJ cookbook), transposed direct form II.</summary>
internal sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public Biquad(FilterKind kind, double frequency, double q, int sampleRate) => Set(kind, frequency, q, sampleRate);

    public void Set(FilterKind kind, double frequency, double q, int sampleRate)
    {
        var f = Math.Clamp(frequency, 10, sampleRate * 0.45);
        var w = 2 * Math.PI * f / sampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case FilterKind.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            case FilterKind.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        var a0 = 1 + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return (float)y;
    }
}

/// <summary>A small mono room (four damped combs into two all-passes).</summary>
internal sealed class Reverb
{
    private readonly float[][] _combs;
    private readonly int[] _combPos;
    private readonly float[] _combLow;
    private readonly float[][] _allpasses;
    private readonly int[] _allPos;
    private readonly float _feedback, _damp, _wet;

    public Reverb(double feedback, double wet, int sampleRate)
    {
        var scale = sampleRate / 44100.0;
        _combs = [.. new[] { 1116, 1277, 1422, 1557 }.Select(d => new float[(int)(d * scale)])];
        _combPos = new int[_combs.Length];
        _combLow = new float[_combs.Length];
        _allpasses = [.. new[] { 556, 341 }.Select(d => new float[(int)(d * scale)])];
        _allPos = new int[_allpasses.Length];
        _feedback = (float)feedback;
        _damp = 0.25f;
        _wet = (float)wet;
    }

    public float Process(float x)
    {
        var input = x * 0.25f;
        var sum = 0f;
        for (var c = 0; c < _combs.Length; c++)
        {
            var buf = _combs[c];
            var p = _combPos[c];
            var y = buf[p];
            _combLow[c] = y * (1 - _damp) + _combLow[c] * _damp;
            buf[p] = input + _combLow[c] * _feedback;
            _combPos[c] = p + 1 == buf.Length ? 0 : p + 1;
            sum += y;
        }
        for (var a = 0; a < _allpasses.Length; a++)
        {
            var buf = _allpasses[a];
            var p = _allPos[a];
            var b = buf[p];
            buf[p] = sum + b * 0.5f;
            sum = b - sum;
            _allPos[a] = p + 1 == buf.Length ? 0 : p + 1;
        }
        return x * (1 - _wet * 0.5f) + sum * _wet;
    }
}

/// <summary>
/// A mix buffer that voices are added into. A circular track wraps whatever runs past its end onto its start,
/// so a loop made of it repeats without a seam.
/// </summary>
internal sealed class Track
{
    public const int SampleRate = 44100;
    private float[] _scratch = [], _accumulator = [], _steps = [];

    public Track(double seconds, bool circular = false)
    {
        Data = new float[Math.Max(1, (int)Math.Round(seconds * SampleRate))];
        Circular = circular;
    }

    public float[] Data { get; }
    public bool Circular { get; }
    public int Length => Data.Length;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private int SampleCount(int start, double seconds)
    {
        var n = (int)(seconds * SampleRate);
        if (Circular) return Math.Min(n, Length * 4);
        return Math.Min(n, Length - start);
    }

    private static Span<float> Scratch(ref float[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new float[n];
        return buffer.AsSpan(0, n);
    }

    /// <summary>Mixes samples in at a position; a circular track wraps them, any other drops what falls outside.</summary>
    private void AddSpan(int start, ReadOnlySpan<float> values)
    {
        if (!Circular)
        {
            var from = Math.Max(0, -start);
            var to = Math.Min(values.Length, Length - start);
            for (var i = from; i < to; i++) Data[start + i] += values[i];
            return;
        }
        var pos = ((start % Length) + Length) % Length;
        while (!values.IsEmpty)
        {
            var run = Math.Min(values.Length, Length - pos);
            var target = Data.AsSpan(pos, run);
            for (var i = 0; i < run; i++) target[i] += values[i];
            values = values[run..];
            pos = 0;
        }
    }

    /// <summary>
    /// Adds a pitched voice of sine partials. The pitch may glide exponentially to <paramref name="glideTo"/> over
    /// <paramref name="glideTime"/> and carry a vibrato that fades in after <paramref name="vibratoDelay"/>.
    /// </summary>
    public void Tone(double start, double frequency, Envelope env, double gain, Partial[] partials,
        double glideTo = 0, double glideTime = 0, double vibratoRate = 0, double vibratoDepth = 0, double vibratoDelay = 0)
    {
        var s0 = (int)Math.Round(start * SampleRate);
        var n = SampleCount(s0, env.Length);
        if (n <= 0) return;
        var e = Scratch(ref _scratch, n);
        env.Render(e, SampleRate);
        var acc = Scratch(ref _accumulator, n);
        acc.Clear();

        // Phase step per sample at ratio 1; constant unless the pitch moves.
        var steady = glideTime <= 0 && vibratoDepth <= 0;
        var steps = Scratch(ref _steps, steady ? 0 : n);
        if (!steady)
        {
            var f = frequency;
            var glideSamples = glideTime > 0 && glideTo > 0 ? (int)(glideTime * SampleRate) : 0;
            var glideStep = glideSamples > 0 ? Math.Pow(glideTo / frequency, 1.0 / glideSamples) : 1;
            var vibPhase = 0.0;
            var vibStart = (int)(vibratoDelay * SampleRate);
            var vibRamp = 0.3 * SampleRate;
            for (var i = 0; i < n; i++)
            {
                var fi = f;
                if (vibratoDepth > 0 && i > vibStart)
                {
                    vibPhase += vibratoRate / SampleRate;
                    if (vibPhase >= 1) vibPhase -= 1;
                    fi *= 1 + vibratoDepth * Math.Min(1, (i - vibStart) / vibRamp) * SineTable.Sin(vibPhase);
                }
                steps[i] = (float)(fi / SampleRate);
                if (i < glideSamples) f *= glideStep;
            }
        }

        var topFrequency = Math.Max(frequency, glideTo) * (1 + vibratoDepth);
        var table = Wavetable.For(partials, topFrequency);
        if (table is not null)
        {
            var step = frequency / SampleRate;
            var p = 0.0;
            for (var i = 0; i < n; i++)
            {
                p += steady ? step : steps[i];
                if (p >= 1) p -= 1;
                acc[i] = table.At(p);
            }
        }
        else
        {
            foreach (var partial in partials)
            {
                // Partials past 18 kHz would fold back as inharmonic whistles.
                if (partial.Ratio * topFrequency >= 18000 || partial.Amp <= 0) continue;
                var limit = n;
                var decay = 1.0;
                if (partial.Tau > 0)
                {
                    decay = Math.Exp(-1.0 / (partial.Tau * SampleRate));
                    // Stop where the partial, together with the envelope's own fall, is 60 dB below the voice.
                    var fall = 1 / partial.Tau + 1 / env.DecayTau;
                    limit = Math.Min(n, (int)(Math.Log(partial.Amp * 1000) / fall * SampleRate) + 1);
                }
                var level = partial.Amp;
                var p = 0.0;
                if (steady)
                {
                    var step = frequency * partial.Ratio / SampleRate;
                    for (var i = 0; i < limit; i++)
                    {
                        p += step;
                        if (p >= 1) p -= 1;
                        acc[i] += (float)(level * SineTable.Sin(p));
                        level *= decay;
                    }
                }
                else
                {
                    for (var i = 0; i < limit; i++)
                    {
                        p += steps[i] * partial.Ratio;
                        if (p >= 1) p -= Math.Floor(p);
                        acc[i] += (float)(level * SineTable.Sin(p));
                        level *= decay;
                    }
                }
            }
        }

        var g = (float)gain;
        for (var i = 0; i < n; i++) e[i] *= g * acc[i];
        AddSpan(s0, e);
    }

    /// <summary>Adds filtered noise; a band-pass or cut-off may sweep exponentially from f0 to f1 over the envelope.</summary>
    public void Noise(double start, Envelope env, double gain, Rng rng, FilterKind kind, double f0, double f1 = 0, double q = 0.707)
    {
        var s0 = (int)Math.Round(start * SampleRate);
        var n = SampleCount(s0, env.Length);
        if (n <= 0) return;
        var e = Scratch(ref _scratch, n);
        env.Render(e, SampleRate);
        var filter = new Biquad(kind, f0, q, SampleRate);
        var sweep = f1 > 0 && Math.Abs(f1 - f0) > 1e-6;
        for (var i = 0; i < n; i++)
        {
            if (sweep && (i & 31) == 0) filter.Set(kind, f0 * Math.Pow(f1 / f0, (double)i / n), q, SampleRate);
            e[i] *= (float)gain * filter.Process(rng.Noise());
        }
        AddSpan(s0, e);
    }

    /// <summary>
    /// Runs a stateful effect over the whole track. On a circular track the effect first runs once to settle
    /// into what the loop sounds like when repeating, so its start also carries the tail of its own end.
    /// </summary>
    public void Apply(Func<float, float> effect)
    {
        if (Circular)
        {
            foreach (var x in Data) effect(x);
        }
        for (var i = 0; i < Data.Length; i++) Data[i] = effect(Data[i]);
    }

    public void LowPass(double frequency, double q = 0.707) => Apply(new Biquad(FilterKind.LowPass, frequency, q, SampleRate).Process);
    public void HighPass(double frequency, double q = 0.707) => Apply(new Biquad(FilterKind.HighPass, frequency, q, SampleRate).Process);
    public void AddReverb(double feedback, double wet) => Apply(new Reverb(feedback, wet, SampleRate).Process);

    /// <summary>
    /// Scales to the wanted peak and converts to 16-bit. A one-shot gets short raised-cosine edges so it starts
    /// and ends on silence; a loop keeps its edges, which already join.
    /// </summary>
    public short[] Finish(double peak, bool loop)
    {
        var max = 0f;
        foreach (var x in Data) max = Math.Max(max, Math.Abs(x));
        if (max <= 0 || float.IsNaN(max) || float.IsInfinity(max))
            throw new InvalidOperationException("A voice produced no usable signal.");
        var scale = (float)(peak / max);
        for (var i = 0; i < Data.Length; i++) Data[i] *= scale;

        if (!loop)
        {
            var fadeIn = Math.Min(Length / 4, SampleRate / 1000);
            for (var i = 0; i < fadeIn; i++) Data[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
            var fadeOut = Math.Min(Length / 4, SampleRate / 50);
            for (var i = 0; i < fadeOut; i++)
                Data[Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
        }

        var samples = new short[Length];
        for (var i = 0; i < Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(Data[i] * 32767.0), -32767, 32767);
        return samples;
    }
}
