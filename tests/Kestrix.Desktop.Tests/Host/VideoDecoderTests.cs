/*
 * Plays the rules video end to end: an embedded server on a temporary folder serves it, and ffmpeg
 * turns it into RGBA frames that a helper polls from the stream. One test opens the video at its
 * start and again near its end; the other hands over addresses that must be refused. Streams are
 * disposed before the server, because they are declared after it.
 */
using Kestrix.Desktop.Embedded;
using Kestrix.Desktop.Storage;
using Kestrix.Desktop.Platform;
using Kestrix.Desktop.Tests.Storage;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Tests.Host;

/// <summary>The system's ffmpeg (installed by the CI script) decoding the rules video the server serves.</summary>
public sealed class VideoDecoderTests : TempFolder
{
    /// <summary>
    /// Polls, because NextFrame gives null while no frame is ready. Running out of the 30 seconds
    /// throws nothing: the caller gets a short list and its count assertion fails.
    /// </summary>
    private static async Task<List<RawImage>> Frames(IVideoStream stream, int wanted)
    {
        var frames = new List<RawImage>();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (frames.Count < wanted && !stream.Ended && !patience.IsCancellationRequested)
        {
            if (stream.NextFrame() is { } frame) frames.Add(frame);
            else await Task.Delay(5);
        }
        return frames;
    }

    [Fact]
    public async Task The_served_rules_video_decodes_to_frames_from_the_start_and_from_a_later_point()
    {
        var decoder = new FfmpegVideoDecoder(new ProcessRunner());
        Assert.True(decoder.IsAvailable, "ffmpeg and ffprobe are needed (the CI script installs them)");
        var folders = new AppFolders(Dir);
        folders.EnsureCreated();
        await using var server = await EmbeddedServer.StartAsync(folders, TimeProvider.System);
        var url = server.Host.Domain.Information.Contact().ClassicVideoUrl!;

        using var stream = decoder.Open(url, 0, 270);
        var frames = await Frames(stream, 80);
        Assert.Null(stream.Error);
        Assert.Equal(12, stream.Duration, 1);
        Assert.Equal(80, frames.Count);
        Assert.All(frames, f => Assert.Equal((270, 314, 270 * 314 * 4), (f.Width, f.Height, f.Rgba.Length)));
        // The slides change every 3 s: frame 0 and frame 79 (3.16 s) show different pictures.
        Assert.NotEqual(frames[0].Rgba, frames[79].Rgba);

        // Half a second is left of the 12, about 12 frames at 25 a second. Asking for 100 makes
        // the helper run on to the stream's end.
        using var later = decoder.Open(url, 11.5, 270);
        var tail = await Frames(later, 100);
        Assert.InRange(tail.Count, 8, 16);
        Assert.True(later.Ended);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("concat:http://127.0.0.1/a|http://127.0.0.1/b")]
    [InlineData("")]
    public void Only_web_addresses_are_handed_to_ffmpeg(string url)
    {
        // A refusal is no exception but a stream that has already ended and carries the reason in
        // Error.
        using var stream = new FfmpegVideoDecoder(new ProcessRunner()).Open(url, 0, 270);
        Assert.True(stream.Ended);
        Assert.Equal("only web addresses are played", stream.Error);
        Assert.Null(stream.NextFrame());
    }
}
