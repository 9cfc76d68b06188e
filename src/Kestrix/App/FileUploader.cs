using System.Net.Http.Headers;
using Kestrix.Engine;

namespace Kestrix.App;

/// <summary>Posts the help form's attachment, with the form's details, to the upload address.</summary>
public sealed class FileUploader
{
    public static FileUploader Instance { get; set; } = new(new HttpClient { Timeout = TimeSpan.FromSeconds(60) });

    private readonly HttpClient _http;

    public FileUploader(HttpClient http) => _http = http;

    /// <summary>The upload address; from the settings when not set here.</summary>
    public string apiUrl { get; set; } = "";

    private string Address => apiUrl.Length > 0 ? apiUrl
        : AppConfig.Current.UploadAddress.Length > 0 ? AppConfig.Current.UploadAddress
        : AppConfig.Current.ControlPanelBaseAddress.Length > 0 ? AppConfig.Current.ControlPanelBaseAddress.TrimEnd('/') + "/api/uploadissue"
        : "";

    /// <summary>Sends the report; the outcome goes to the log only. Completes with true when the server took it.</summary>
    public async Task<bool> UploadFile(string filePath, string email, string userid, string gameId, string issue, string description)
    {
        var address = Address;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("File upload failed: no upload address is configured");
            return false;
        }
        try
        {
            using var form = new MultipartFormDataContent();
            if (filePath.Length > 0)
            {
                var bytes = await File.ReadAllBytesAsync(filePath).ConfigureAwait(false);
                var file = new ByteArrayContent(bytes);
                file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                form.Add(file, "file", Path.GetFileName(filePath));
            }
            form.Add(new StringContent(""), "file");
            form.Add(new StringContent(email), "email");
            form.Add(new StringContent(userid), "userid");
            form.Add(new StringContent(gameId), "gameId");
            form.Add(new StringContent(issue), "issue");
            form.Add(new StringContent(description), "description");
            using var response = await _http.PostAsync(uri, form).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Error($"File upload failed: HTTP {(int)response.StatusCode}");
                return false;
            }
            Log.Info("File upload complete: " + text);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException)
        {
            Log.Error("File upload failed: " + e.Message);
            return false;
        }
    }
}
