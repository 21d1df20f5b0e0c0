namespace Pelacor.Formats.Fbx;

/// <summary>An entry of the Objects section: its id, class ("Model"), sub-class ("Mesh", "LimbNode", "Skin"...), name and properties.</summary>
internal sealed class FbxObject(long id, string type, string name, string subClass, FbxElement element, FbxPropertySet properties)
{
    public long Id { get; } = id;
    public string Type { get; } = type;
    public string Name { get; } = name;
    public string SubClass { get; } = subClass;
    public FbxElement Element { get; } = element;
    public FbxPropertySet Properties { get; } = properties;

    public override string ToString() => $"{Type}::{Name} ({SubClass}, {Id})";
}
