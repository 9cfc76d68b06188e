/*
 * Plays a web video through two external programs: ffprobe reports size and length, then ffmpeg
 * writes raw RGBA frames to a pipe. Opening a stream returns at once; a background task probes,
 * reads and queues frames while the consumer polls without blocking. Both sides share a bounded
 * queue, a cancellation source and a done flag. The failures the task expects end the stream with
 * an error text instead of reaching the caller as exceptions.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Kestrix.Engine;
using Kestrix.Engine.Platform;

namespace Kestrix.Desktop.Platform;

/// <summary>
/// Rule videos decoded by the system's ffmpeg into RGBA frames. Only http and https addresses are opened, and
/// ffmpeg is held to those protocols, so an address can never make it read a local file or run anything else.
/// </summary>
public sealed class FfmpegVideoDecoder(IProcessRunner runner) : IVideoDecoder
{
    public const double FrameRate = 25;

    /// <summary>
    /// Null until first asked; the answer, even false, is then kept for the life of this object.
    /// </summary>
    private bool? _available;

    public bool IsAvailable => _available ??= runner.Exists("ffmpeg") && runner.Exists("ffprobe");

    public IVideoStream Open(string url, double startSeconds, int maxWidth) => new Stream(url, Math.Max(0, startSeconds), Math.Clamp(maxWidth, 64, 1920));

    private sealed class Stream : IVideoStream
    {
        /// <summary>
        /// Most frames waiting at once: 6 at 25 a second is 0.24 s of video, about 50 MB at
        /// 1920x1080. A full queue blocks the reading task, which in turn holds ffmpeg back through
        /// the pipe.
        /// </summary>
        private const int Ahead = 6;
        private const string Protocols = "http,https,tcp,tls,crypto";

        private readonly CancellationTokenSource _stop = new();
        private readonly BlockingCollection<RawImage> _frames = new(Ahead);
        private Process? _process;
        private volatile bool _done;

        public Stream(string url, double start, int maxWidth)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Error = "only web addresses are played";
                _done = true;
                return;
            }
            _ = Task.Run(() => Run(uri.AbsoluteUri, start, maxWidth));
        }

        public double FrameRate => FfmpegVideoDecoder.FrameRate;
        public double Duration { get; private set; }
        public string? Error { get; private set; }
        /// <summary>
        /// Stays false until the queue is drained, so the last frames still get shown. A null from
        /// NextFrame alone may just mean that nothing is decoded yet.
        /// </summary>
        public bool Ended => _done && _frames.Count == 0;

        public RawImage? NextFrame() => _frames.TryTake(out var frame) ? frame : null;

        private async Task Run(string url, double start, int maxWidth)
        {
            try
            {
                var (width, height, duration) = await Probe(url).ConfigureAwait(false);
                Duration = duration;
                var scale = Math.Min(1.0, maxWidth / (double)width);
                // Shrinks but does not enlarge, and rounds each side down to an even number:
                // 1000x562 with maxWidth 500 gives 500x281, then 500x280.
                var w = Math.Max(2, (int)(width * scale) / 2 * 2);
                var h = Math.Max(2, (int)(height * scale) / 2 * 2);
                // Placed before -i, -ss seeks in the input instead of decoding everything up to
                // the start. Numbers use the invariant culture, since a decimal comma would split
                // the filter list.
                var info = Start("ffmpeg", "-nostdin", "-loglevel", "error", "-protocol_whitelist", Protocols,
                    "-ss", start.ToString("0.###", CultureInfo.InvariantCulture), "-i", url, "-an",
                    "-vf", $"scale={w}:{h},fps={FrameRate.ToString(CultureInfo.InvariantCulture)}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
                using var process = _process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
                // Drained so that a full error pipe cannot stall ffmpeg; the text is dropped.
                _ = process.StandardError.ReadToEndAsync();
                var output = process.StandardOutput.BaseStream;
                // Raw video has no frame headers, so frames are told apart only by counting bytes;
                // w and h must match the scale filter exactly.
                var size = w * h * 4;
                while (!_stop.IsCancellationRequested)
                {
                    var buffer = new byte[size];
                    var filled = 0;
                    // A pipe read may return only part of a frame, so reading goes on until it is
                    // full. Zero bytes means the output ended, and an incomplete last frame is
                    // discarded.
                    while (filled < size)
                    {
                        var read = await output.ReadAsync(buffer.AsMemory(filled), _stop.Token).ConfigureAwait(false);
                        if (read == 0) break;
                        filled += read;
                    }
                    if (filled < size) break;
                    _frames.Add(new RawImage(w, h, buffer), _stop.Token);
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or FormatException)
            {
                Error = e.Message;
                Log.Warning("VideoPlayer::" + e.Message);
            }
            finally
            {
                // Set after Error, so a reader that sees this write also sees the message.
                _done = true;
            }
        }

        private async Task<(int Width, int Height, double Duration)> Probe(string url)
        {
            using var probe = Process.Start(Start("ffprobe", "-v", "error", "-protocol_whitelist", Protocols, "-select_streams", "v:0",
                "-show_entries", "stream=width,height:format=duration", "-of", "default=noprint_wrappers=1", url))
                ?? throw new InvalidOperationException("ffprobe did not start");
            var text = await probe.StandardOutput.ReadToEndAsync(_stop.Token).ConfigureAwait(false);
            await probe.WaitForExitAsync(_stop.Token).ConfigureAwait(false);
            // Parses lines such as width=1280. Grouping keeps the first value of a repeated key,
            // on which ToDictionary alone would throw.
            var values = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.First()[1]);
            if (!values.TryGetValue("width", out var wt) || !values.TryGetValue("height", out var ht) ||
                !int.TryParse(wt, CultureInfo.InvariantCulture, out var width) || !int.TryParse(ht, CultureInfo.InvariantCulture, out var height) ||
                width is <= 0 or > 8192 || height is <= 0 or > 8192)
                throw new FormatException("the address holds no video that can be played");
            // A missing or unreadable duration becomes 0, meaning the length is unknown; the video
            // still plays.
            values.TryGetValue("duration", out var dt);
            double.TryParse(dt, NumberStyles.Float, CultureInfo.InvariantCulture, out var duration);
            return (width, height, double.IsFinite(duration) && duration > 0 ? duration : 0);
        }

        private static ProcessStartInfo Start(string program, params string[] args)
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            return info;
        }

        public void Dispose()
        {
            // Cancelling releases a task waiting on the pipe or on a full queue. The task may
            // already have disposed the process, and HasExited then throws, hence the catch.
            _stop.Cancel();
            try { if (_process is { HasExited: false } p) p.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            _done = true;
        }
    }
}
