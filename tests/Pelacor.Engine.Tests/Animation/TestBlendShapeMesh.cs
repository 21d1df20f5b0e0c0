/*
 * Holds named blend shape weights in plain arrays so that tests can read back what was written.
 * WithShapes must come first, as it sizes the weights to the names.
 */
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation;

/// <summary>A mesh stand-in with named blend shapes that remembers the weights written to it.</summary>
public sealed class TestBlendShapeMesh : Component, IBlendShapeTarget
{
    public string[] Names = [];
    public float[] Weights = [];
    /// <summary>
    /// Counts accepted writes only.
    /// </summary>
    public int Writes;

    public TestBlendShapeMesh WithShapes(params string[] names)
    {
        Names = names;
        Weights = new float[names.Length];
        return this;
    }

    public int BlendShapeCount => Names.Length;
    public string GetBlendShapeName(int index) => Names[index];
    public int GetBlendShapeIndex(string name) => Array.IndexOf(Names, name);
    public float GetBlendShapeWeight(int index) => Weights[index];

    public void SetBlendShapeWeight(int index, float weight)
    {
        // The cast turns a negative index into a huge one, so a single comparison rejects both
        // ends.
        if ((uint)index >= (uint)Weights.Length) return;
        Weights[index] = weight;
        Writes++;
    }

    /// <summary>
    /// Throws for an unknown name, whose index is -1.
    /// </summary>
    public float this[string name] => Weights[GetBlendShapeIndex(name)];

    protected override void OnCopied(Component original)
    {
        // Without its own array, a copy would write into the original's weights.
        Weights = (float[])Weights.Clone();
    }
}
