namespace Pelacor.Formats.Fbx;

/// <summary>
/// One layer element (normals, UVs, colours, material indices) and how its values map onto the
/// polygons: per polygon vertex, per control point, per polygon or one for all, directly or
/// through an index array. Out-of-range entries read as "no value" rather than failing.
/// </summary>
internal readonly struct FbxLayer
{
    private enum Mapping { None, PolygonVertex, ControlPoint, Polygon, AllSame }

    private readonly Mapping _mapping;
    private readonly int[] _index;
    private readonly int _valueCount;

    private FbxLayer(Mapping mapping, double[] data, int[] index, int stride)
    {
        _mapping = mapping;
        Data = data;
        _index = index;
        Stride = stride;
        _valueCount = stride > 0 ? data.Length / stride : 0;
    }

    public double[] Data { get; }
    public int Stride { get; }
    public bool Exists => _mapping != Mapping.None && _valueCount > 0;

    /// <summary>The first layer element of this kind, reading its value array and index array by name.</summary>
    public static FbxLayer Find(FbxElement geometry, string element, string dataName, string indexName, int stride, List<string> warnings, string owner)
    {
        var layer = geometry.Child(element);
        if (layer is null) return default;
        string mappingText = layer.ChildString("MappingInformationType");
        var mapping = mappingText switch
        {
            "ByPolygonVertex" => Mapping.PolygonVertex,
            "ByControlPoint" or "ByVertice" or "ByVertex" => Mapping.ControlPoint,
            "ByPolygon" => Mapping.Polygon,
            "AllSame" => Mapping.AllSame,
            _ => Mapping.None,
        };
        if (mapping == Mapping.None)
        {
            warnings.Add($"Mesh '{owner}': {element} mapped '{mappingText}' is not supported and was skipped.");
            return default;
        }
        string reference = layer.ChildString("ReferenceInformationType", "Direct");
        bool indexed = reference is "IndexToDirect" or "Index";
        var data = layer.ChildDoubles(dataName);
        var index = indexed ? layer.ChildInts(indexName) : [];
        return new FbxLayer(mapping, data, index, stride);
    }

    /// <summary>The value number for a polygon vertex, or -1.</summary>
    public int ValueIndex(int polygon, int polygonVertex, int controlPoint)
    {
        int raw = _mapping switch
        {
            Mapping.PolygonVertex => polygonVertex,
            Mapping.ControlPoint => controlPoint,
            Mapping.Polygon => polygon,
            Mapping.AllSame => 0,
            _ => -1,
        };
        if (raw < 0) return -1;
        if (_index.Length > 0)
        {
            if (raw >= _index.Length) return -1;
            raw = _index[raw];
        }
        return (uint)raw < (uint)_valueCount ? raw : -1;
    }
}
