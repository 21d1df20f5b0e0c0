/*
 * Keeps blend shape names and weights in two parallel arrays, so code that drives a face can run
 * without a renderer; SetShapes must come first, since until then there are no shapes.
 */
using Pelacor.Engine;

namespace Pelacor.Bench.Expression;

/// <summary>A face mesh that only stores weights, like the renderer's before upload.</summary>
public sealed class BenchFaceMesh : Component, IBlendShapeTarget
{
    private string[] _names = [];
    private float[] _weights = [];

    public void SetShapes(string[] names)
    {
        // Replacing the names also resets every weight to zero.
        _names = names;
        _weights = new float[names.Length];
    }

    public int BlendShapeCount => _names.Length;
    public string GetBlendShapeName(int index) => _names[index];
    public int GetBlendShapeIndex(string name) => Array.IndexOf(_names, name);
    public float GetBlendShapeWeight(int index) => _weights[index];

    public void SetBlendShapeWeight(int index, float weight)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison ignores
        // both out-of-range cases.
        if ((uint)index < (uint)_weights.Length) _weights[index] = weight;
    }
}
