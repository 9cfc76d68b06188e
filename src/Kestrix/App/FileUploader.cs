using System.Net.Http.Headers;
using Kestrix.Engine;

namespace Kestrix.App;

/// <summary>Posts the help form's attachment, with the form's details, to the upload address. A runtime service.</summary>
public sealed class FileUploader
{
    private readonly HttpClient _http;
    private readonly PreferenceManager _prefs;
    private readonly AppConfig _config;

    public FileUploader(HttpClient http, PreferenceManager prefs, AppConfig config)
    {
        _http = http;
        _prefs = prefs;
        _config = config;
    }

    /// <summary>The upload address; from the settings when not set here.</summary>
    public string apiUrl { get; set; } = "";

    private string Address => apiUrl.Length > 0 ? apiUrl
        : _config.UploadAddress.Length > 0 ? _config.UploadAddress
        : _config.ControlPanelBaseAddress.Length > 0 ? _config.ControlPanelBaseAddress.TrimEnd('/') + "/api/uploadissue"
        : "";

    /// <summary>Pictures larger than this are not sent (the server refuses them as well).</summary>
    public const long MaxFileBytes = 2 << 20;

    /// <summary>Sends the report. Completes with true when the server took it; <see cref="LastMessage"/> says what came of it.</summary>
    public async Task<bool> UploadFile(string filePath, string email, string userid, string gameId, string issue, string description)
    {
        var (ok, message) = await Upload(filePath, email, userid, gameId, issue, description).ConfigureAwait(false);
        LastMessage = message;
        return ok;
    }

    public const string NoAddress = "Reports cannot be sent: no address is configured.";

    /// <summary>The server's message, or why nothing was sent, for the player.</summary>
    public string LastMessage { get; private set; } = "";

    private async Task<(bool, string)> Upload(string filePath, string email, string userid, string gameId, string issue, string description)
    {
        var address = Address;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("File upload failed: no upload address is configured");
            return (false, NoAddress);
        }
        try
        {
            using var form = new MultipartFormDataContent();
            if (filePath.Length > 0)
            {
                if (new FileInfo(filePath).Length > MaxFileBytes) return (false, $"The picture is larger than {MaxFileBytes >> 20} MB.");
                var bytes = await File.ReadAllBytesAsync(filePath).ConfigureAwait(false);
                var file = new ByteArrayContent(bytes);
                file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                form.Add(file, "file", Path.GetFileName(filePath));
            }
            form.Add(new StringContent(""), "file");
            form.Add(new StringContent(email), "email");
            form.Add(new StringContent(userid), "userid");
            // The account key proves who reports; without it the server keeps the report unattributed.
            form.Add(new StringContent(_prefs.GetUserProfile()?.Guid ?? ""), "Guid");
            form.Add(new StringContent(gameId), "gameId");
            form.Add(new StringContent(issue), "issue");
            form.Add(new StringContent(description), "description");
            using var response = await _http.PostAsync(uri, form).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Error($"File upload failed: HTTP {(int)response.StatusCode}");
                return (false, "The report could not be sent (HTTP " + (int)response.StatusCode + ").");
            }
            Log.Info("File upload complete: " + text);
            if (!Kestrix.Protocol.Json.KestrixJson.TryDeserialize<Kestrix.Protocol.RpcResponseModel>(text, out var answer, out _))
                return (false, "The server's answer could not be read.");
            return (answer.Status, answer.Message ?? "");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException)
        {
            Log.Error("File upload failed: " + e.Message);
            return (false, "The report could not be sent: " + e.Message);
        }
    }
}
