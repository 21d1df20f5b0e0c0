/*
 * Tests how expression weights set on a VrmBlendShapeProxy reach a mesh through
 * VrmExpressionMixer. Rig builds a small scene in which the proxy's clips refer to the mixer's
 * expressions by index, and the mixer writes to Face, a target that keeps its weights in an array.
 * Weights go in on a scale of 0 to 1 and arrive at the face on a scale of 0 to 100.
 */
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

public class VrmExpressionMixerTests
{
    private sealed class Face : Component, IBlendShapeTarget
    {
        public float[] Weights = new float[4];
        public int BlendShapeCount => Weights.Length;
        public string GetBlendShapeName(int index) => $"s{index}";
        public int GetBlendShapeIndex(string name) => -1;
        public float GetBlendShapeWeight(int index) => Weights[index];
        public void SetBlendShapeWeight(int index, float weight) => Weights[index] = weight;
        /// <summary>
        /// Gives a copied face an array of its own, so that a write to one face cannot show up in
        /// the other.
        /// </summary>
        protected override void OnCopied(Component original) => Weights = new float[4];
    }

    private static (VrmBlendShapeProxy Proxy, Face Face) Rig(params VrmExpressionData[] expressions)
    {
        var scene = Fixtures.NewScene();
        var root = scene.CreateObject("model");
        var face = scene.CreateObject("face", root.Transform).AddComponent<Face>();
        var mixer = root.AddComponent<VrmExpressionMixer>();
        // The first lookup returns this face whatever it is asked for, so the -1 and 0 that Expr
        // puts in a bind do not choose the target.
        mixer.Configure(expressions, includeMorphBinds: true, _ => [face], _ => null);
        var proxy = root.AddComponent<VrmBlendShapeProxy>();
        // The index i ties a clip to its expression in the mixer, so both must be built from the
        // same list in the same order.
        proxy.SetClips(expressions.Select((e, i) => new VrmBlendShapeClip(e.Key, [new VrmBlendShapeBinding(mixer, i, 1f)], e.IsBinary)));
        return (proxy, face);
    }

    /// <summary>
    /// KeyForVrm1 turns the 1.0 name into the key the tests set by: "aa" answers to preset A,
    /// "happy" to Joy, "relaxed" to Fun.
    /// </summary>
    private static VrmExpressionData Expr(string name, int shape, float weight, VrmExpressionOverride mouth = default, VrmExpressionOverride blink = default) => new()
    {
        Name = name,
        Key = VrmParser.KeyForVrm1(name, true),
        MorphBinds = [new VrmMorphBind(-1, 0, shape, weight)],
        OverrideMouth = mouth,
        OverrideBlink = blink,
    };

    /// <summary>
    /// Unhindered, the mouth shows 0.8 × 100 = 80. Block shuts it fully at 0.5 but does nothing at
    /// 0, while Blend scales it by what the other expression leaves: 80 × (1 - 0.25) = 60.
    /// </summary>
    [Theory]
    [InlineData(VrmExpressionOverride.None, 0.5f, 80f)]
    [InlineData(VrmExpressionOverride.Block, 0.5f, 0f)]
    [InlineData(VrmExpressionOverride.Block, 0f, 80f)]
    [InlineData(VrmExpressionOverride.Blend, 0.25f, 60f)]
    public void Override_rules_gate_the_mouth(VrmExpressionOverride rule, float surprised, float mouthWeight)
    {
        var (proxy, face) = Rig(Expr("aa", 0, 0.8f), Expr("surprised", 1, 1f, mouth: rule));

        proxy.ImmediatelySetValue(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.A), 1f);
        proxy.ImmediatelySetValue(VrmBlendShapeKey.CreateCustom("surprised"), surprised);

        Assert.Equal(mouthWeight, face.Weights[0], 3);
        // The overriding expression keeps its own full weight.
        Assert.Equal(surprised * 100f, face.Weights[1], 3);
    }

    [Fact]
    public void Expressions_sharing_a_shape_add_up_and_release_in_any_order()
    {
        var (proxy, face) = Rig(Expr("happy", 2, 0.5f), Expr("relaxed", 2, 0.25f));

        proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, 1f);
        proxy.ImmediatelySetValue(VrmBlendShapePreset.Fun, 1f);
        Assert.Equal(75f, face.Weights[2], 3);
        // Joy was set first and is released first; its 50 goes and Fun's 25 must remain.
        proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, 0f);
        Assert.Equal(25f, face.Weights[2], 3);
    }

    [Fact]
    public void Copies_drive_their_own_face()
    {
        var (proxy, face) = Rig(Expr("blink", 3, 1f));
        // The mixer was configured with the original face, so the copy has to find the face below
        // its own root instead.
        var copy = face.Scene.Instantiate(proxy.SceneObject);
        var copiedFace = copy.GetComponentInChildren<Face>()!;

        copy.GetComponent<VrmBlendShapeProxy>()!.ImmediatelySetValue(VrmBlendShapePreset.Blink, 1f);

        Assert.Equal(100f, copiedFace.Weights[3]);
        Assert.Equal(0f, face.Weights[3]);
    }
}
