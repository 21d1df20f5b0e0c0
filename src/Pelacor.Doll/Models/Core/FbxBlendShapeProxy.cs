using Pelacor.Engine;

/// <summary>
/// Gives an FBX face the five mouth keys "A", "I", "U", "E", "O": each key names one blend-shape
/// index of <see cref="faceRenderer"/> (−1 for none). Values are 0 to 1 and reach the mesh × 100.
/// Only the mouth part lives here so far; keyword detection and the expression keys come later.
/// </summary>
public class FbxBlendShapeProxy : Component
{
    public IBlendShapeTarget? faceRenderer;
    public int aIndex = -1;
    public int iIndex = -1;
    public int uIndex = -1;
    public int eIndex = -1;
    public int oIndex = -1;
    public bool showDebugInfo;

    private readonly Dictionary<string, float> currentValues = new();

    /// <summary>The blend-shape index a key drives, or −1; keys compare upper-cased.</summary>
    public int GetIndex(string key) => key?.ToUpperInvariant() switch
    {
        "A" => aIndex,
        "I" => iIndex,
        "U" => uIndex,
        "E" => eIndex,
        "O" => oIndex,
        _ => -1,
    };

    public void ImmediatelySetValue(string key, float value)
    {
        if (key is null) return;
        currentValues[key] = value;
        int index = GetIndex(key);
        if (index < 0 || faceRenderer is null || faceRenderer is EngineObject { IsDestroyed: true }) return;
        if (index >= faceRenderer.BlendShapeCount) return;
        faceRenderer.SetBlendShapeWeight(index, value * 100f);
    }

    public void SetMouthShapeWeight(string shapeName, float weight) => ImmediatelySetValue(shapeName, weight);

    public float GetValue(string key) => key is not null && currentValues.TryGetValue(key, out var v) ? v : 0f;

    public void ResetAllMouthShapes()
    {
        ImmediatelySetValue("A", 0f);
        ImmediatelySetValue("I", 0f);
        ImmediatelySetValue("U", 0f);
        ImmediatelySetValue("E", 0f);
        ImmediatelySetValue("O", 0f);
    }

    public bool HasMouthShapes() => aIndex >= 0 || iIndex >= 0 || uIndex >= 0 || eIndex >= 0 || oIndex >= 0;
}
