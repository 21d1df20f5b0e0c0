using System.Text;

namespace Pelacor.Engine;

/// <summary>A text or JSON file loaded by resource path.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? _text;

    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}
