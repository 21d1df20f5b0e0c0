using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Animation.Expression;

/// <summary>
/// A face mesh with one blend shape per VRM preset, named like the preset, and the proxy that
/// drives it; reading a preset gives its weight back in 0 to 1.
/// </summary>
public sealed class TestFace : Component, IBlendShapeTarget
{
    private static readonly VrmBlendShapePreset[] Presets =
        Enum.GetValues<VrmBlendShapePreset>().Where(p => p != VrmBlendShapePreset.Unknown).ToArray();

    private float[] _weights = new float[Presets.Length];

    /// <summary>Puts a face mesh under <paramref name="model"/> and a proxy bound to it on the model.</summary>
    public static (VrmBlendShapeProxy Proxy, TestFace Face) AddTo(SceneObject model)
    {
        var face = model.Scene.CreateObject("Face", model.Transform).AddComponent<TestFace>();
        var proxy = model.AddComponent<VrmBlendShapeProxy>();
        proxy.SetClips(Presets.Select((p, i) =>
            new VrmBlendShapeClip(VrmBlendShapeKey.CreateFromPreset(p), [new VrmBlendShapeBinding(face, i)])));
        return (proxy, face);
    }

    public float this[VrmBlendShapePreset preset] => _weights[Array.IndexOf(Presets, preset)] / 100f;

    public int BlendShapeCount => Presets.Length;
    public string GetBlendShapeName(int index) => VrmBlendShapeKey.GetPresetName(Presets[index]);
    public int GetBlendShapeIndex(string name) => Array.FindIndex(Presets, p => VrmBlendShapeKey.GetPresetName(p) == name);
    public float GetBlendShapeWeight(int index) => _weights[index];

    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index < (uint)_weights.Length) _weights[index] = weight;
    }

    protected override void OnCopied(Component original) => _weights = (float[])_weights.Clone();
}
