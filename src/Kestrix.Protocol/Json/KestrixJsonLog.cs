using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrix.Protocol.Json;

public static partial class KestrixJson
{
    /// <summary>Members that never reach a log line: PINs, OTPs, the account key and the user token.</summary>
    public static IReadOnlySet<string> SecretMemberNames { get; } =
        new HashSet<string>(["Pin", "CurrentPin", "NewPin", "Otp", "Guid", "UserToken", "IdToken"], StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Members shown masked (their last four characters at most): identifiers that are not secrets by themselves
    /// but must not be harvested from a log (device ids, push tokens, Google and login ids, payout accounts, PAN).
    /// </summary>
    public static IReadOnlySet<string> MaskedMemberNames { get; } = new HashSet<string>(
    [
        "DeviceId", "DeviceToken", "LoginId", "MobNo", "MobileNo", "Upi", "vpa", "PaytmNo", "AccountNumber", "accountNo", "IfscCode",
        "AccountHolderName", "PanNo", "PanCard", "PanName", "Email", "phone",
    ], StringComparer.OrdinalIgnoreCase);

    /// <summary>The longest text a logged value keeps; a log line never carries a whole payload a client chose.</summary>
    public const int MaxLoggedValue = 64;

    /// <summary>The longest logged JSON.</summary>
    public const int MaxLoggedJson = 2048;

    /// <summary>"***" and, for a text of 8 characters or more, its last four.</summary>
    public static string Mask(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Length >= 8 ? "***" + text[^4..] : "***";

    /// <summary>At most <paramref name="max"/> characters, and how long the text was when it was longer.</summary>
    public static string Shorten(string text, int max = MaxLoggedJson) =>
        text.Length <= max ? text : text[..max] + $"...({text.Length} characters)";

    private static readonly JsonSerializerOptions LogWriteOptions = new() { Encoder = Options.Encoder };

    /// <summary>
    /// The JSON of <paramref name="value"/> for a log line, without secret members, also inside JSON texts
    /// carried as string values (room options hold the profile as text). Never throws.
    /// </summary>
    public static string ForLog<T>(T value)
    {
        if (!TrySerialize(value, out var json, out var error))
            return $"<{typeof(T).Name} not writable: {error}>";
        return RedactForLog(json);
    }

    /// <summary>A JSON text for a log line, without secret members. A text that is not JSON is not shown.</summary>
    public static string RedactForLog(string? json)
    {
        if (json is null)
            return "null";
        if (!TryParseClean(json, out var node))
            return $"<not JSON, {json.Length} characters>";
        return Shorten(node?.ToJsonString(LogWriteOptions) ?? "null");
    }

    // Cleaning walks the whole tree, so duplicate member names (which fail only when an object is first read) fail here.
    private static bool TryParseClean(string text, out JsonNode? node)
    {
        try
        {
            node = Clean(JsonNode.Parse(text));
            return true;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            node = null;
            return false;
        }
    }

    private static JsonNode? Clean(JsonNode? node) => node switch
    {
        null => null,
        JsonObject obj => new JsonObject(obj
            .Where(p => !SecretMemberNames.Contains(p.Key))
            .Select(p => KeyValuePair.Create(p.Key, MaskedMemberNames.Contains(p.Key) && p.Value is JsonValue v && v.TryGetValue<string>(out var text)
                ? JsonValue.Create(Mask(text))
                : Clean(p.Value)))),
        JsonArray array => new JsonArray(array.Select(Clean).ToArray()),
        JsonValue value when value.TryGetValue<string>(out var text) && LooksLikeJson(text) && TryParseClean(text, out var inner) =>
            JsonValue.Create(inner?.ToJsonString(LogWriteOptions) ?? "null"),
        JsonValue value when value.TryGetValue<string>(out var text) && text.Length > MaxLoggedValue => JsonValue.Create(Shorten(text, MaxLoggedValue)),
        _ => node.DeepClone(),
    };

    private static bool LooksLikeJson(string text)
    {
        var trimmed = text.AsSpan().TrimStart();
        return trimmed.Length > 0 && trimmed[0] is '{' or '[';
    }
}
