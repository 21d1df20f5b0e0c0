using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelacor.Engine;

/// <summary>
/// Reads and writes plain objects as JSON by their public fields and properties, names as
/// declared. Enums read from names or numbers. Comments and trailing commas are accepted.
/// </summary>
public static class JsonObjectReader
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = true,
        MaxDepth = 64,
    };

    /// <summary>Throws <see cref="JsonException"/> for malformed text.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("The JSON text is null.");

    public static object FromJson(string json, Type type) =>
        JsonSerializer.Deserialize(json, type, Options) ?? throw new JsonException("The JSON text is null.");

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
