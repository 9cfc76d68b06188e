using System.Text.RegularExpressions;
using Kestrix.Engine;

namespace Kestrix.Social;

/// <summary>Where the reporter's messages go; the token is a secret and never logged.</summary>
public sealed record ReporterConfig
{
    public bool Enabled { get; init; }
    public string BotToken { get; init; } = "";
    public string ChatId { get; init; } = "";
    /// <summary>Base address of the bot web API.</summary>
    public string ApiAddress { get; init; } = "";
    /// <summary>The development server's report endpoint, used when no bot is configured.</summary>
    public string FallbackAddress { get; init; } = "";
}

/// <summary>
/// Posts a text to the operator's chat through the bot web API when a token and a chat are configured, and to
/// the development server's report log otherwise. It sends only the text it is given.
/// </summary>
public sealed partial class TelegramBot(HttpClient http, ReporterConfig config)
{
    public const int MaxText = 4096;
    public const string Sent = "Message sent successfully!";

    [GeneratedRegex(@"^\d{6,12}:[A-Za-z0-9_-]{30,40}$")]
    private static partial Regex TokenPattern();

    [GeneratedRegex(@"^-?\d{5,15}$")]
    private static partial Regex ChatPattern();

    /// <summary>True when messages go to the bot API (else to the fallback).</summary>
    public bool UsesBot => config.Enabled && TokenPattern().IsMatch(config.BotToken.Trim()) && ChatPattern().IsMatch(config.ChatId.Trim()) &&
                           Uri.TryCreate(config.ApiAddress, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps;

    /// <summary>True when sent; failures are only logged.</summary>
    public async Task<bool> SendMessage(string? msg)
    {
        var text = (msg ?? "").Trim();
        if (text.Length == 0) return Fail("the message is empty");
        if (text.Length > MaxText) text = text[..MaxText];
        HttpRequestMessage request;
        if (UsesBot)
        {
            request = new HttpRequestMessage(HttpMethod.Post, config.ApiAddress.TrimEnd('/') + "/bot" + config.BotToken.Trim() + "/sendMessage")
            {
                Content = new FormUrlEncodedContent([new("chat_id", config.ChatId.Trim()), new("text", text)]),
            };
        }
        else if (Uri.TryCreate(config.FallbackAddress, UriKind.Absolute, out var fallback) && (fallback.Scheme == Uri.UriSchemeHttp || fallback.Scheme == Uri.UriSchemeHttps))
        {
            request = new HttpRequestMessage(HttpMethod.Post, fallback) { Content = new FormUrlEncodedContent([new("text", text)]) };
        }
        else return Fail("no chat and no report address are configured");
        try
        {
            using (request)
            using (var response = await http.SendAsync(request).ConfigureAwait(false))
            {
                if (!response.IsSuccessStatusCode) return Fail("the server answered " + (int)response.StatusCode);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                // The report log answers 200 with its verdict in the body.
                if (!UsesBot && body.Contains("\"Status\":false", StringComparison.Ordinal)) return Fail("the report was refused");
            }
            Log.Info(Sent);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return Fail(e.Message);
        }
    }

    private bool Fail(string why)
    {
        var token = config.BotToken.Trim();
        Log.Warning("Error: " + (token.Length > 0 ? why.Replace(token, "***", StringComparison.Ordinal) : why));
        return false;
    }
}
