namespace Pelacor.Engine;

/// <summary>
/// A mesh with named blend shapes, as face drivers see it. Weights are 0 to 100, as meshes store
/// them; callers working in 0 to 1 multiply on the final write only.
/// </summary>
public interface IBlendShapeTarget
{
    int BlendShapeCount { get; }

    string GetBlendShapeName(int index);

    /// <summary>The index of the blend shape with exactly this name, or -1.</summary>
    int GetBlendShapeIndex(string name);

    float GetBlendShapeWeight(int index);

    /// <summary>Sets one blend shape's weight (0 to 100); an index out of range is ignored.</summary>
    void SetBlendShapeWeight(int index, float weight);
}
