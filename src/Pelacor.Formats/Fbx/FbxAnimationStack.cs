using System.Numerics;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// One take of an FBX file ("AnimationStack"): its layers, the node and blend-shape tracks they
/// hold and the time span the file gives it (seconds, in the curves' own time). A node is posed at
/// a time by evaluating its tracks layer over layer (a later layer adds to the ones below by its
/// weight, or blends over them when it overrides; scaling multiplies) and composing the result with
/// the node's pivots and pre- and post-rotation, as the rest pose is composed.
/// </summary>
public sealed class FbxAnimationStack
{
    private readonly Dictionary<int, FbxNodeTrack[]> _byNode;

    internal FbxAnimationStack(string name, float start, float stop, float frameRate,
        FbxAnimationLayer[] layers, FbxNodeTrack[] nodeTracks, FbxBlendShapeTrack[] blendShapeTracks)
    {
        Name = name;
        Start = start;
        Stop = stop;
        FrameRate = frameRate;
        Layers = layers;
        NodeTracks = nodeTracks;
        BlendShapeTracks = blendShapeTracks;
        _byNode = nodeTracks.GroupBy(t => t.Node).ToDictionary(g => g.Key, g => g.OrderBy(t => t.Layer).ToArray());
    }

    public string Name { get; }

    /// <summary>Seconds where the take begins and ends.</summary>
    public float Start { get; }

    public float Stop { get; }
    public float Duration => MathF.Max(0f, Stop - Start);

    /// <summary>The file's frame rate (its time mode), 30 when it names none.</summary>
    public float FrameRate { get; }

    public IReadOnlyList<FbxAnimationLayer> Layers { get; }
    public IReadOnlyList<FbxNodeTrack> NodeTracks { get; }
    public IReadOnlyList<FbxBlendShapeTrack> BlendShapeTracks { get; }

    /// <summary>Nodes some track of this stack animates, in index order.</summary>
    public IEnumerable<int> AnimatedNodes => _byNode.Keys.Order();

    public bool Animates(int node) => _byNode.ContainsKey(node);

    /// <summary>Every key time of the node's tracks (seconds, the curves' time).</summary>
    public IEnumerable<float> KeyTimes(int node)
    {
        if (!_byNode.TryGetValue(node, out var tracks)) yield break;
        foreach (var t in tracks)
            foreach (var c in t.Curves)
                for (int i = 0; i < c.KeyCount; i++) yield return c.Times[i];
    }

    /// <summary>Whether any of the node's curves is cubic or every one only steps.</summary>
    public (bool Curved, bool Stepped) Shape(int node)
    {
        bool curved = false, stepped = true;
        if (_byNode.TryGetValue(node, out var tracks))
            foreach (var t in tracks)
                foreach (var c in t.Curves)
                {
                    curved |= c.IsCurved;
                    stepped &= c.IsStepped;
                }
        return (curved, stepped);
    }

    /// <summary>The node's local placement at <paramref name="time"/> (the curves' seconds), in engine space.</summary>
    public (Vector3 Translation, Quaternion Rotation, Vector3 Scale) SampleNode(FbxModel model, int node, float time)
    {
        var n = model.Nodes[node];
        var raw = n.Transform;
        if (!_byNode.TryGetValue(node, out var tracks)) return (n.Translation, n.Rotation, n.Scale);
        var t = Blend(tracks, FbxAnimatedProperty.Translation, raw.Translation, time);
        var r = Blend(tracks, FbxAnimatedProperty.Rotation, raw.Rotation, time);
        var s = Blend(tracks, FbxAnimatedProperty.Scaling, raw.Scaling, time);
        return raw.Compose(t, r, s, model.Axes);
    }

    /// <summary>A blend shape's weight (0 to 100) over the layers at a time, or null when the stack does not animate it.</summary>
    public float? SampleBlendShape(int node, string shape, float time)
    {
        float? value = null;
        foreach (var track in BlendShapeTracks)
        {
            if (track.Node != node || track.Shape != shape) continue;
            var layer = Layers[track.Layer];
            if (layer.Muted) continue;
            float v = track.Curve.Evaluate(time);
            value = value is not { } below ? v : layer.Override ? below + (v - below) * layer.Weight : below + v * layer.Weight;
        }
        return value is { } w ? Math.Clamp(w, 0f, 100f) : null;
    }

    private Vector3 Blend(FbxNodeTrack[] tracks, FbxAnimatedProperty property, Vector3 rest, float time)
    {
        var value = rest;
        bool based = false;
        foreach (var track in tracks)
        {
            if (track.Property != property) continue;
            var layer = Layers[track.Layer];
            if (layer.Muted) continue;
            var v = track.Evaluate(time);
            if (!based) { value = v; based = true; continue; }
            float w = layer.Weight;
            if (layer.Override) value = Vector3.Lerp(value, v, w);
            else if (property == FbxAnimatedProperty.Scaling) value *= Vector3.Lerp(Vector3.One, v, w);
            else value += v * w;
        }
        return value;
    }
}
