/*
 * Turns a clip into the bytes of a mono 16-bit PCM WAV file and saves it to disk. ToWav builds the
 * whole file in memory, Write stores it under one path, and WriteAll repeats that for a sequence
 * of clips.
 */
using System.Buffers.Binary;

namespace Kestrix.Desktop.Audio;

/// <summary>Writes clips as canonical 44-byte-header PCM WAV files.</summary>
public static class WavWriter
{
    public static byte[] ToWav(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = clip.ToPcmBytes();
        var wav = new byte[44 + pcm.Length];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the 8 bytes of the tag and the size itself, so it is 44 - 8 =
        // 36 plus the samples: 1000 PCM bytes give 1036.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + pcm.Length);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second: one channel at 2 bytes a sample, so 22050 Hz gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], pcm.Length);
        pcm.CopyTo(span[44..]);
        return wav;
    }

    public static void Write(string path, SoundClip clip) => File.WriteAllBytes(path, ToWav(clip));

    /// <summary>Writes every clip as NAME.wav into the folder (created when missing); returns the paths.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, IEnumerable<SoundClip> clips)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var clip in clips)
        {
            // Clips sharing a name share a path: the later one overwrites the file, and the path
            // is listed twice.
            var path = Path.Combine(folder, clip.Name + ".wav");
            Write(path, clip);
            paths.Add(path);
        }
        return paths;
    }
}
