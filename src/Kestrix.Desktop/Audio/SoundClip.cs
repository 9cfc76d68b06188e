namespace Kestrix.Desktop.Audio;

/// <summary>A named clip of 16-bit mono PCM.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int sampleRate, bool isLoop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        IsLoop = isLoop;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Made to repeat: its end joins its start without a seam.</summary>
    public bool IsLoop { get; }

    public TimeSpan Duration => TimeSpan.FromSeconds((double)Samples.Length / SampleRate);

    /// <summary>The largest sample magnitude as a fraction of full scale.</summary>
    public float Peak
    {
        get
        {
            var max = 0;
            foreach (var s in Samples) max = Math.Max(max, Math.Abs((int)s));
            return max / 32768f;
        }
    }

    public float Rms
    {
        get
        {
            double sum = 0;
            foreach (var s in Samples) sum += (double)s * s;
            return (float)(Math.Sqrt(sum / Samples.Length) / 32768.0);
        }
    }

    /// <summary>The samples as little-endian bytes, the layout sound devices and WAV files take.</summary>
    public byte[] ToPcmBytes()
    {
        var bytes = new byte[Samples.Length * 2];
        for (var i = 0; i < Samples.Length; i++)
        {
            bytes[2 * i] = (byte)Samples[i];
            bytes[2 * i + 1] = (byte)(Samples[i] >> 8);
        }
        return bytes;
    }
}
