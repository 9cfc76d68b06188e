using System.Globalization;
using System.Text.Json;
using Kestrix.Protocol.Json;

namespace Kestrix.Server.Domain.Rpc;

/// <summary>The <c>Data</c> of a request: a record or a map of texts, read leniently (any letter case of names).</summary>
internal sealed class RpcRequestData
{
    private readonly JsonElement? _data;
    private readonly Dictionary<string, string?> _map;

    public RpcRequestData(JsonElement? data)
    {
        _data = data is { ValueKind: not (JsonValueKind.Null or JsonValueKind.Undefined) } ? data : null;
        // Peers that send the payload as a JSON text inside a string are read the same way.
        if (_data is { ValueKind: JsonValueKind.String } text && TryParse(text.GetString(), out var inner))
            _data = inner;
        _map = ReadMap(_data);
    }

    public bool IsObject => _data is { ValueKind: JsonValueKind.Object };

    private static bool TryParse(string? text, out JsonElement element)
    {
        element = default;
        if (string.IsNullOrWhiteSpace(text) || text.TrimStart()[0] is not ('{' or '['))
            return false;
        try
        {
            using var document = JsonDocument.Parse(text);
            element = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static Dictionary<string, string?> ReadMap(JsonElement? data)
    {
        var map = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (data is not { ValueKind: JsonValueKind.Object } element)
            return map;
        foreach (var property in element.EnumerateObject())
            map[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString(),
                JsonValueKind.Null or JsonValueKind.Undefined => null,
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                JsonValueKind.Number => property.Value.GetRawText(),
                _ => property.Value.GetRawText(),
            };
        return map;
    }

    /// <summary>A member as text; null when absent.</summary>
    public string? this[string name] => _map.TryGetValue(name, out var value) ? value : null;

    public bool Has(string name) => _map.ContainsKey(name);

    /// <summary>The payload as a record; false with a reason when it cannot be one.</summary>
    public bool TryRead<T>(out T value, out string? error) where T : class
    {
        if (_data is not { ValueKind: JsonValueKind.Object } element)
        {
            value = null!;
            error = "The request has no data.";
            return false;
        }
        if (!KestrixJson.TryReadData<T>(element, out var read, out error))
        {
            value = null!;
            return false;
        }
        value = read;
        return true;
    }

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
