/*
 * Builds small clips by hand, turns them into WAV bytes or files and compares the outcome with the
 * format field by field, at fixed offsets. The samples are read back from offset 44, right behind
 * the header. The file test works in a temporary folder of its own and deletes it at the end, and
 * the last test holds the clip constructor to its refusals.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrix.Desktop.Audio;

namespace Kestrix.Desktop.Tests.Audio;

public sealed class WavWriterTests
{
    [Fact]
    public void Wav_has_a_canonical_header_and_the_samples_little_endian()
    {
        // Zero, both signs and values near both ends of the range. 0x1234 would read back as
        // 0x3412 if the two bytes were swapped, so a wrong byte order cannot pass.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue + 1, 0x1234, -0x1234];
        var wav = WavWriter.ToWav(new SoundClip("X", samples, 22050, isLoop: false));
        var span = wav.AsSpan();

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes (the tag and the size itself): 44 + 7 * 2 =
        // 58 bytes in all, so 50 here.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));      // integer PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));      // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));  // bytes a second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(span[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
        var read = Enumerable.Range(0, samples.Length).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();
        Assert.Equal(samples, read);
    }

    [Fact]
    public void WriteAll_names_each_file_after_its_sound()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrix-wav-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clips = new[] { new SoundClip("BEEP", [1, 2], 44100, false), new SoundClip("TURN", [3], 44100, false) };
            var paths = WavWriter.WriteAll(folder, clips);
            Assert.Equal([Path.Combine(folder, "BEEP.wav"), Path.Combine(folder, "TURN.wav")], paths);
            // 44 header bytes plus 2 bytes a sample: two samples give 48, one gives 46.
            Assert.Equal(48, new FileInfo(paths[0]).Length);
            Assert.Equal(46, new FileInfo(paths[1]).Length);
        }
        finally
        {
            // The folder may be missing if WriteAll failed early; deleting it unchecked would
            // throw here and hide the first error.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Clip_refuses_empty_or_rateless_audio()
    {
        Assert.Throws<ArgumentException>(() => new SoundClip("X", [], 44100, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundClip("X", [1], 0, false));
        Assert.Throws<ArgumentException>(() => new SoundClip("", [1], 44100, false));
    }
}
