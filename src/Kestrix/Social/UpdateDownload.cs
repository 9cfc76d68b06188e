/*
 * Downloads an update package over HTTP and hands back a path only if its SHA-256 equals the
 * published one. RunAsync checks its inputs, streams the body into a ".part" file while hashing
 * and counting it, and asks Verdict to judge the result. Only a verified file is moved to its
 * final name; the other ways out after writing has begun delete the partial file. Expected
 * failures come back as an UpdateDownloadResult with a message, not as exceptions.
 */
using System.Security.Cryptography;
using Kestrix.Engine;

namespace Kestrix.Social;

/// <summary>
/// Verified is the one success. Truncated means fewer or more bytes than declared, or a connection
/// that broke after data had arrived.
/// </summary>
public enum UpdateOutcome { Verified, NoChecksum, NotWebAddress, Failed, Truncated, TooLarge, ChecksumMismatch, Cancelled }

/// <summary>
/// Path is set only for Verified. Message is empty for Verified and Cancelled, so a caller must go
/// by Outcome and not by the text.
/// </summary>
public sealed record UpdateDownloadResult(UpdateOutcome Outcome, string Message, string? Path = null, long Bytes = 0)
{
    public bool Ok => Outcome == UpdateOutcome.Verified;
}

/// <summary>
/// Downloads an update package and keeps it only when its SHA-256 matches the published checksum; anything else is
/// deleted, so no unchecked package ever stays on disk to be installed.
/// </summary>
public sealed class UpdateDownload(HttpClient http)
{
    public const string UserAgent = "Mozilla/5.0 (Windows NT 10.0; WOW64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/55.0.2883.87 Safari/537.36";
    public const string PackageFileName = "Kestrix.update.zip";
    /// <summary>
    /// 1,073,741,824 bytes (1 GiB), applied first to the declared length and then to the bytes that
    /// really arrive.
    /// </summary>
    public const long MaxPackageBytes = 1L << 30;

    public const string NoChecksumMessage = "This update has no published checksum, so it cannot be checked and is not installed.";
    public const string MismatchMessage = "The downloaded update does not match its published checksum. It was deleted and not installed.";
    public const string TruncatedMessage = "The download of the update was cut off. Nothing was installed; try again.";
    public const string FailedMessage = "The update could not be downloaded ({0}). Nothing was installed; try again.";
    public const string TooLargeMessage = "The update is larger than an update can be. It was not installed.";
    public const string NotWebAddressMessage = "The update's address is not a web address. Nothing was downloaded.";

    /// <summary>
    /// SHA-256 is 32 bytes, hence 64 hex digits. Surrounding white space is tolerated here, so
    /// Verdict trims before comparing too.
    /// </summary>
    public static bool IsSha256(string? hex) => hex is not null && hex.Trim().Length == 64 && hex.Trim().All(char.IsAsciiHexDigit);

    /// <summary>The rule a finished download is judged by.</summary>
    public static UpdateOutcome Verdict(string? expectedSha256, long? declaredLength, long received, string actualSha256)
    {
        if (!IsSha256(expectedSha256)) return UpdateOutcome.NoChecksum;
        // Checked before the hash, because a short body would fail the hash as well and be
        // reported as a mismatch instead of a broken download. Without a declared length this test
        // is skipped and the hash alone decides.
        if (declaredLength is { } declared && declared != received) return UpdateOutcome.Truncated;
        return string.Equals(expectedSha256!.Trim(), actualSha256, StringComparison.OrdinalIgnoreCase)
            ? UpdateOutcome.Verified
            : UpdateOutcome.ChecksumMismatch;
    }

    /// <param name="progress">The fraction downloaded, 0 to 1 (unknown sizes report 0 until the end).</param>
    public async Task<UpdateDownloadResult> RunAsync(string? url, string? sha256, string folder, Action<double>? progress, CancellationToken cancel)
    {
        // Tested before any request or file access: without a usable checksum no download could be
        // accepted, so none is started.
        if (!IsSha256(sha256)) return new(UpdateOutcome.NoChecksum, NoChecksumMessage);
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new(UpdateOutcome.NotWebAddress, NotWebAddressMessage);
        var path = Path.Combine(folder, PackageFileName);
        // Bytes are written under this name first, so the final name never holds a half-written
        // package.
        var part = path + ".part";
        long received = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
                Log.Info("Created Dir");
            }
            // A package of an earlier try is never taken for this one.
            Delete(path);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
            // Returns once the headers are in, so the body is streamed rather than buffered in
            // memory and its declared length can be refused before reading.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new(UpdateOutcome.Failed, string.Format(FailedMessage, "the server answered " + (int)response.StatusCode));
            var declared = response.Content.Headers.ContentLength;
            // A missing length compares as false and passes; the running count in the loop then
            // enforces the limit.
            if (declared > MaxPackageBytes) return new(UpdateOutcome.TooLarge, TooLargeMessage);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            // This block closes the file before the code after it moves or deletes it;
            // FileShare.None would otherwise get in the way. FileMode.Create also empties a
            // ".part" left by an earlier run.
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            {
                var buffer = new byte[81920];
                int read;
                progress?.Invoke(0);
                while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    received += read;
                    // Counts real bytes, since the declared length may be absent. It throws before
                    // the chunk is written, so the file does not grow past the limit.
                    if (received > MaxPackageBytes) throw new PackageTooLargeException();
                    hash.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                    // Needs a length above zero, which rules out both null and division by zero.
                    // 25 MB of a declared 100 MB reports 0.25.
                    if (declared is > 0) progress?.Invoke(Math.Min(1, received / (double)declared.Value));
                }
            }
            Log.Info("Done downloading. Size: " + received);
            var outcome = Verdict(sha256, declared, received, Convert.ToHexStringLower(hash.GetHashAndReset()));
            if (outcome != UpdateOutcome.Verified)
            {
                Delete(part);
                // The checksum's form was checked at the start, so the outcomes left here are
                // Truncated and ChecksumMismatch, and two messages are enough.
                return new(outcome, outcome == UpdateOutcome.Truncated ? TruncatedMessage : MismatchMessage, null, received);
            }
            // Reached only after verification; this move is what makes the package available under
            // its final name.
            File.Move(part, path, overwrite: true);
            progress?.Invoke(1);
            Log.Info("Saved Data to: " + path.Replace('/', '\\'));
            return new(UpdateOutcome.Verified, "", path, received);
        }
        catch (PackageTooLargeException)
        {
            Delete(part);
            return new(UpdateOutcome.TooLarge, TooLargeMessage);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The filter lets only the caller's own cancellation in here. An HttpClient timeout
            // also raises TaskCanceledException, but with the token not cancelled, and so falls to
            // the next handler as "no answer in time".
            Delete(part);
            return new(UpdateOutcome.Cancelled, "");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
        {
            Delete(part);
            // A body that stops short of its declared length surfaces here as a transport error.
            var cutOff = received > 0 && e is IOException or HttpRequestException { InnerException: IOException };
            Log.Warning("UpdateDownload::" + e.GetType().Name + ": " + e.Message);
            return cutOff ? new(UpdateOutcome.Truncated, TruncatedMessage, null, received)
                : new(UpdateOutcome.Failed, string.Format(FailedMessage, e is TaskCanceledException ? "no answer in time" : "no connection to the server"));
        }
    }

    private static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException e) { Log.Warning("UpdateDownload::could not delete " + path + ": " + e.Message); }
    }

    /// <summary>
    /// Leaves the nested read loop in one step, disposing the file on the way, so the handler can
    /// delete the partial file.
    /// </summary>
    private sealed class PackageTooLargeException : Exception;
}
