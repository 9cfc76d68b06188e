/*
 * Makes a JSON null where a List<T> is expected read as an empty list, and writes a null list as
 * an empty array. The factory accepts closed List<T> types and builds the matching
 * NullAsEmptyListConverter<T>, which hands the elements back to the serializer with the same
 * options. It acts only on a member present in the JSON; a missing one keeps its field
 * initializer.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrix.Protocol.Json;

/// <summary>A list sent as null reads as an empty list, so list members of records are never null.</summary>
public sealed class NullAsEmptyListConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(List<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(
            typeof(NullAsEmptyListConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;
}

public sealed class NullAsEmptyListConverter<T> : JsonConverter<List<T>>
{
    /// <summary>
    /// Without this the serializer would handle null itself and Read and Write would not be called
    /// for it.
    /// </summary>
    public override bool HandleNull => true;

    public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var list = new List<T>();
        if (reader.TokenType == JsonTokenType.Null)
            return list;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"Expected a list of {typeof(T).Name}, found {reader.TokenType}.");
        // Deserialize leaves the reader on the element's last token, so each Read moves to the
        // next element or to the closing bracket, where a converter must stop.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(JsonSerializer.Deserialize<T>(ref reader, options)!);
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T>? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        if (value is not null)
            foreach (var item in value)
                JsonSerializer.Serialize(writer, item, options);
        writer.WriteEndArray();
    }
}
