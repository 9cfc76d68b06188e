using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrix.Protocol.Json;

/// <summary>
/// The JSON conventions shared by the client, the server and the settings store: public fields by their exact
/// names in declaration order, enums by name, nulls written, unknown members ignored, list members never null.
/// </summary>
public static partial class KestrixJson
{
    /// <summary>The wire and store form: enums by name.</summary>
    public static JsonSerializerOptions Options { get; } = Create(writeEnumNumbers: false);

    /// <summary>The form of the room-option texts: enums by number. Reads the same as <see cref="Options"/>.</summary>
    public static JsonSerializerOptions NumericEnumOptions { get; } = Create(writeEnumNumbers: true);

    private static JsonSerializerOptions Create(bool writeEnumNumbers)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            // Peers written against other JSON libraries may differ in the letter case of member names.
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // Some peers quote numbers; writing always uses plain numbers.
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            // The texts are sealed or stored, never embedded in a page: keep them readable and close to the peers'.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = false,
        };
        options.Converters.Add(new KestrixEnumConverterFactory(writeEnumNumbers));
        options.Converters.Add(new NullAsEmptyListConverterFactory());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private static JsonSerializerOptions Pick(bool numericEnums) => numericEnums ? NumericEnumOptions : Options;

    /// <summary>Writes <paramref name="value"/>. Throws <see cref="JsonException"/> only for values JSON cannot hold (NaN).</summary>
    public static string Serialize<T>(T value, bool numericEnums = false)
    {
        try
        {
            return JsonSerializer.Serialize(value, Pick(numericEnums));
        }
        catch (ArgumentException ex)
        {
            throw new JsonException($"{typeof(T).Name} cannot be written as JSON: {ex.Message}", ex);
        }
    }

    public static bool TrySerialize<T>(T value, [NotNullWhen(true)] out string? json, out string? error, bool numericEnums = false)
    {
        try
        {
            json = Serialize(value, numericEnums);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            json = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads a <typeparamref name="T"/>; null when the text is empty, the literal null or malformed.</summary>
    public static T? Deserialize<T>(string? json) => TryDeserialize<T>(json, out var value, out _) ? value : default;

    /// <summary>
    /// Reads a <typeparamref name="T"/>. Empty text, the literal null and malformed JSON fail with a reason;
    /// nothing is thrown.
    /// </summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value, out string? error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = $"No JSON text for {typeof(T).Name}.";
            return false;
        }
        // Checked here because a list type would otherwise read a bare null as an empty list.
        if (json.AsSpan().Trim().SequenceEqual("null"))
        {
            error = $"JSON null where {typeof(T).Name} was expected.";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            value = default;
            error = $"Malformed JSON for {typeof(T).Name}: {ex.Message}";
            return false;
        }
        if (value is null)
        {
            error = $"JSON null where {typeof(T).Name} was expected.";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Reads a <c>Data</c> member as <typeparamref name="T"/>: a JSON value read from the wire, a JSON text
    /// (peers that send payloads as strings), or a value already of that type.
    /// </summary>
    public static bool TryReadData<T>(object? data, [NotNullWhen(true)] out T? value, out string? error)
    {
        switch (data)
        {
            case null:
                value = default;
                error = $"No data for {typeof(T).Name}.";
                return false;
            case T typed:
                value = typed;
                error = null;
                return true;
            case JsonElement { ValueKind: JsonValueKind.String } text when typeof(T) != typeof(string):
                return TryDeserialize(text.GetString(), out value, out error);
            case JsonElement element:
                return TryRead(element, out value, out error);
            case string text:
                return TryDeserialize(text, out value, out error);
            default:
                // A record built in this process but of another type: go through its JSON form.
                if (!TrySerialize(data, out var json, out error))
                {
                    value = default;
                    return false;
                }
                return TryDeserialize(json, out value, out error);
        }
    }

    /// <summary><see cref="TryReadData{T}"/> that gives null on failure.</summary>
    public static T? ReadData<T>(object? data) => TryReadData<T>(data, out var value, out _) ? value : default;

    private static bool TryRead<T>(JsonElement element, [NotNullWhen(true)] out T? value, out string? error)
    {
        value = default;
        if (element.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
        {
            error = $"JSON null where {typeof(T).Name} was expected.";
            return false;
        }
        try
        {
            value = element.Deserialize<T>(Options);
            if (value is null)
            {
                error = $"JSON null where {typeof(T).Name} was expected.";
                return false;
            }
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            value = default;
            error = $"Malformed JSON for {typeof(T).Name}: {ex.Message}";
            return false;
        }
    }
}
