using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pelacor.Engine;

/// <summary>
/// Reads and writes plain objects as JSON by their public fields and properties, names as
/// declared. Enums read from names or numbers. Comments and trailing commas are accepted.
/// <para>The typed overloads take metadata from a generated context (no reflection, so they work in a
/// trimmed, ahead-of-time compiled program); give that context these settings:</para>
/// <code>
/// [JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip,
///     AllowTrailingCommas = true, UseStringEnumConverter = true, WriteIndented = true, MaxDepth = 64,
///     NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals)]
/// </code>
/// </summary>
public static class JsonObjectReader
{
    private const string ReflectionNote = "Reads any type by reflection; use the overload that takes a JsonTypeInfo in trimmed programs.";

    /// <summary>The settings the reflection-based overloads use (the same as the generated contexts').</summary>
    public static JsonSerializerOptions Options
    {
        [RequiresUnreferencedCode(ReflectionNote), RequiresDynamicCode(ReflectionNote)]
        get => Reflective.Options;
    }

    /// <summary>Throws <see cref="JsonException"/> for malformed text.</summary>
    public static T FromJson<T>(string json, JsonTypeInfo<T> type) =>
        JsonSerializer.Deserialize(json, type) ?? throw new JsonException("The JSON text is null.");

    public static string ToJson<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    /// <summary>Throws <see cref="JsonException"/> for malformed text.</summary>
    [RequiresUnreferencedCode(ReflectionNote), RequiresDynamicCode(ReflectionNote)]
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Reflective.Options) ?? throw new JsonException("The JSON text is null.");

    [RequiresUnreferencedCode(ReflectionNote), RequiresDynamicCode(ReflectionNote)]
    public static object FromJson(string json, Type type) =>
        JsonSerializer.Deserialize(json, type, Reflective.Options) ?? throw new JsonException("The JSON text is null.");

    [RequiresUnreferencedCode(ReflectionNote), RequiresDynamicCode(ReflectionNote)]
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Reflective.Options);

    [RequiresUnreferencedCode(ReflectionNote), RequiresDynamicCode(ReflectionNote)]
    private static class Reflective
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
    }
}
