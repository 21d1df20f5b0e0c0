using System.Text.Json;
using SharpGLTF.Schema2;

namespace Pelacor.Formats.Gltf;

/// <summary>
/// An extension SharpGLTF does not know, kept as its raw JSON properties. Registering one
/// subclass per name is what lets a file that requires the extension load at all, and keeps
/// the data for the VRM layer to read after the parse.
/// </summary>
internal abstract class RawJsonExtension : ExtensionBase
{
    private readonly Dictionary<string, JsonElement> _properties = new(StringComparer.Ordinal);

    public abstract string ExtensionName { get; }

    public IReadOnlyDictionary<string, JsonElement> Properties => _properties;

    /// <summary>The extension object as one element.</summary>
    public JsonElement ToElement()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            SerializeProperties(w);
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return doc.RootElement.Clone();
    }

    protected override void SerializeProperties(Utf8JsonWriter writer)
    {
        foreach (var (name, value) in _properties)
        {
            writer.WritePropertyName(name);
            value.WriteTo(writer);
        }
    }

    protected override void DeserializeProperty(string jsonPropertyName, ref Utf8JsonReader reader)
    {
        reader.Read(); // from the property name to its value
        _properties[jsonPropertyName] = JsonElement.ParseValue(ref reader);
    }
}
