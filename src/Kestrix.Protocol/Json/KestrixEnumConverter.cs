/*
 * Converts enums to and from JSON, both as values and as dictionary keys. The serializer asks the
 * factory about a type, and the factory builds a converter closed over that enum, passing on
 * whether to write numbers. Reading goes through two lookup tables built once per enum type, and
 * it accepts names and numbers whichever form is written.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrix.Protocol.Json;

/// <summary>
/// Enums on the wire: written by name (or by number for the room-option texts), read from a name in any letter
/// case or from a number. Values the enum does not define are refused, so a stray number never reaches the rules.
/// </summary>
public sealed class KestrixEnumConverterFactory(bool writeNumbers) : JsonConverterFactory
{
    public bool WriteNumbers { get; } = writeNumbers;

    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    /// <summary>
    /// The enum type is known only at run time, so the converter is made by reflection; its public
    /// constructor must keep taking a single bool.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(KestrixEnumConverter<>).MakeGenericType(typeToConvert), [WriteNumbers])!;
}

public sealed class KestrixEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    private static readonly Dictionary<string, T> ByName = BuildNames();
    /// <summary>
    /// DistinctBy drops aliases that share a number, since ToDictionary throws on a duplicate key.
    /// </summary>
    private static readonly Dictionary<long, T> ByNumber = Enum.GetValues<T>().DistinctBy(ToNumber).ToDictionary(ToNumber);
    private readonly bool _writeNumbers;

    public KestrixEnumConverter(bool writeNumbers) => _writeNumbers = writeNumbers;

    private static Dictionary<string, T> BuildNames()
    {
        var names = new Dictionary<string, T>(StringComparer.OrdinalIgnoreCase);
        // TryAdd keeps the first of two names that differ only in case, where Add would throw.
        foreach (var value in Enum.GetValues<T>())
            names.TryAdd(value.ToString(), value);
        return names;
    }

    private static long ToNumber(T value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return Parse(reader.GetString() ?? "");
            case JsonTokenType.Number:
                // A fraction such as 1.5 fails TryGetInt64, and an undefined number misses the
                // table; both end in the exception below.
                if (reader.TryGetInt64(out var number) && ByNumber.TryGetValue(number, out var byNumber))
                    return byNumber;
                throw new JsonException($"{Describe(ref reader)} is not a value of {typeof(T).Name}.");
            default:
                throw new JsonException($"Expected a {typeof(T).Name} name or number, found {reader.TokenType}.");
        }
    }

    /// <summary>
    /// A token split across buffer segments sits in ValueSequence, otherwise in ValueSpan.
    /// </summary>
    private static string Describe(ref Utf8JsonReader reader) =>
        System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray());

    private static T Parse(string text)
    {
        var trimmed = text.Trim();
        if (ByName.TryGetValue(trimmed, out var byName))
            return byName;
        // Reached when no name matches, so for GameMode both "turbo" and " 3 " give TURBO, while
        // "9" is refused.
        if (long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            && ByNumber.TryGetValue(number, out var byNumber))
            return byNumber;
        throw new JsonException($"\"{text}\" is not a value of {typeof(T).Name}.");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        // An undefined value has no name; its number is the only faithful form.
        if (_writeNumbers || !Enum.IsDefined(value))
            writer.WriteNumberValue(ToNumber(value));
        else
            writer.WriteStringValue(value.ToString());
    }

    public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Parse(reader.GetString() ?? "");

    /// <summary>
    /// JSON keys must be strings, so the number is written as text: TURBO becomes "3", which Parse
    /// reads back through its number branch.
    /// </summary>
    public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WritePropertyName(_writeNumbers || !Enum.IsDefined(value)
            ? ToNumber(value).ToString(CultureInfo.InvariantCulture)
            : value.ToString());
}
