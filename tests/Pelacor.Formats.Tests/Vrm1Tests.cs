/*
 * Checks that VRM 1 models load into the same engine terms as VRM 0 ones: expressions answer to
 * VRM 0 preset keys, bones fill the same humanoid map and MToon materials end up with the older
 * toon properties. The expression tests set values on the blend shape proxy and read the texture
 * transforms that result on the materials, including binary expressions and overrides. Two smaller
 * classes cover the facing of both versions and the conversion of the shading ramp, the latter by
 * editing a fixture's JSON before loading it.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

public class Vrm1Tests
{
    /// <summary>
    /// Expected texture transforms, written as glTF scale and offset and converted to the form held
    /// in _MainTex_ST. The window shows one cell of an 8 by 8 grid, since 0.125 is 1/8: the first
    /// cell at rest, the last column (7/8) for happy and the last row for blink.
    /// </summary>
    private static readonly Vector4 WindowRest = GltfUv.ScaleOffset(new Vector2(0.125f, 0.125f), Vector2.Zero);
    private static readonly Vector4 WindowHappy = GltfUv.ScaleOffset(new Vector2(0.125f, 0.125f), new Vector2(0.875f, 0f));
    private static readonly Vector4 WindowBlink = GltfUv.ScaleOffset(new Vector2(0.125f, 0.125f), new Vector2(0f, 0.875f));
    /// <summary>
    /// The meter switches by sliding half a texture sideways: 0.5009765625 - 0.0009765625 = 0.5.
    /// Its width of 510/1024 starts 1/1024 into a half, which leaves the same margin at both ends.
    /// A vertical scale of 0 reads a single row.
    /// </summary>
    private static readonly Vector4 MeterRest = GltfUv.ScaleOffset(new Vector2(0.498046875f, 0f), new Vector2(0.5009765625f, 0f));
    private static readonly Vector4 MeterOn = GltfUv.ScaleOffset(new Vector2(0.498046875f, 0f), new Vector2(0.0009765625f, 0f));

    /// <summary>
    /// The vowels pair up by sound and not by position in the alphabet (aa, ih, ou, ee, oh to A, I,
    /// U, E, O), and four moods change their name or keep it: happy is Joy, sad is Sorrow, relaxed
    /// is Fun, angry stays Angry.
    /// </summary>
    [Theory]
    [InlineData("aa", VrmBlendShapePreset.A)]
    [InlineData("ih", VrmBlendShapePreset.I)]
    [InlineData("ou", VrmBlendShapePreset.U)]
    [InlineData("ee", VrmBlendShapePreset.E)]
    [InlineData("oh", VrmBlendShapePreset.O)]
    [InlineData("happy", VrmBlendShapePreset.Joy)]
    [InlineData("angry", VrmBlendShapePreset.Angry)]
    [InlineData("sad", VrmBlendShapePreset.Sorrow)]
    [InlineData("relaxed", VrmBlendShapePreset.Fun)]
    [InlineData("blink", VrmBlendShapePreset.Blink)]
    [InlineData("blinkLeft", VrmBlendShapePreset.BlinkL)]
    [InlineData("blinkRight", VrmBlendShapePreset.BlinkR)]
    [InlineData("neutral", VrmBlendShapePreset.Neutral)]
    [InlineData("lookUp", VrmBlendShapePreset.LookUp)]
    public void Vrm1_presets_answer_to_the_vrm0_keys(string name, VrmBlendShapePreset preset)
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Robot1);

        // The document keeps the file's own expression name, while the key carries the VRM 0
        // preset, so code written for the older keys finds the clip.
        var expression = Assert.Single(model.Document.Expressions, e => e.Name == name);
        Assert.Equal(preset, expression.Key.Preset);
        Assert.True(model.BlendShapeProxy.HasClip(preset));
    }

    [Fact]
    public void Presets_without_a_vrm0_twin_are_custom_keys()
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Robot1);

        Assert.Equal(18, model.BlendShapeProxy.Clips.Count);
        // VRM 0 has no preset for surprise, so the expression is reached by a custom key made from
        // its name.
        Assert.True(model.BlendShapeProxy.HasClip(VrmBlendShapeKey.CreateCustom("surprised")));
    }

    [Theory]
    [InlineData(Fixtures.Overrides, 22)]
    [InlineData(Fixtures.MToonUv, 53)]
    [InlineData(Fixtures.Robot1, 53)]
    public void Humanoid_bones_map_and_make_an_avatar(string file, int bones)
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), file);

        Assert.Equal(VrmVersion.Vrm1, model.Version);
        Assert.Equal(bones, model.HumanBones.Count);
        Assert.True(model.Avatar!.IsHuman, model.Avatar.FailureReason);
        // Both maps must hold the very same transform, not merely equal ones.
        Assert.Same(model.HumanBonesByName["hips"], model.HumanBones[HumanoidBone.Hips]);
    }

    [Fact]
    public void Meta_keeps_the_vrm1_licence_fields()
    {
        var meta = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Overrides).Meta;

        Assert.Equal("isBinary overrides", meta.Title);
        Assert.Equal(["pixiv Inc."], meta.Authors);
        Assert.Equal("everyone", meta.AllowedUser);
        Assert.Equal("corporation", meta.CommercialUsage);
        Assert.Equal("https://vrm.dev/licenses/1.0/", meta.License);
        // Booleans are kept as text in JSON's lower case; bool.ToString() would give "False"
        // instead.
        Assert.Equal("false", meta.Fields["allowAntisocialOrHateUsage"]);
        Assert.Equal("allowModificationRedistribution", meta.Fields["modification"]);
    }

    [Fact]
    public void Expressions_keep_binary_flags_overrides_and_texture_binds()
    {
        var doc = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Overrides).Document;
        var happy = doc.Expressions.Single(e => e.Name == "happy");
        var blink = doc.Expressions.Single(e => e.Name == "blink");

        Assert.True(happy.IsBinary);
        Assert.Equal(VrmExpressionOverride.Blend, happy.OverrideBlink);
        Assert.Equal(VrmExpressionOverride.None, happy.OverrideMouth);
        // Binds refer to materials by index: 0 is the window and 2 the meter that happy lights up.
        Assert.Equal([0, 2], happy.TextureTransformBinds.Select(b => b.Material));
        // The target has already been converted to the _MainTex_ST form at this point, so it can
        // be written to the material as it is.
        Assert.Equal(WindowHappy, happy.TextureTransformBinds[0].Target);
        Assert.False(blink.IsBinary);
        Assert.Equal(2, blink.TextureTransformBinds.Count);
    }

    [Theory]
    [InlineData(0f, 0f, "rest", "rest", "rest")]
    [InlineData(0.4f, 0f, "rest", "rest", "rest")]   // binary: below one half is off
    [InlineData(0.6f, 0f, "happy", "on", "rest")]
    [InlineData(0f, 1f, "blink", "rest", "on")]
    [InlineData(1f, 1f, "happy", "on", "rest")]      // happy blends blink away entirely
    public void Texture_transform_binds_follow_the_expressions_and_their_overrides(float happy, float blink, string window, string happyMeter, string blinkMeter)
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Overrides);
        var materials = model.Instance.Resources.Materials;
        var proxy = model.BlendShapeProxy;

        // Blink goes first on purpose. In the row where both are 1 it has already been applied
        // when Joy arrives, so the override must take it back: the window shows happy and the
        // blink meter returns to rest.
        proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, blink);
        proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, happy);

        var windowExpected = window switch { "happy" => WindowHappy, "blink" => WindowBlink, _ => WindowRest };
        var comparer = new VectorComparer();
        Assert.Equal(windowExpected, materials[0].GetVector("_MainTex_ST"), comparer);
        // Material 2 is the happy meter and material 3 the blink meter, so each shows whether its
        // expression is active after overrides, even where the window can show only one of them.
        Assert.Equal(happyMeter == "on" ? MeterOn : MeterRest, materials[2].GetVector("_MainTex_ST"), comparer);
        Assert.Equal(blinkMeter == "on" ? MeterOn : MeterRest, materials[3].GetVector("_MainTex_ST"), comparer);
    }

    [Theory]
    [InlineData("ScrollX", "_UvAnimScrollX", 1f)]
    [InlineData("ScrollY", "_UvAnimScrollY", -1f)]
    [InlineData("ScrollRot", "_UvAnimRotation", 1f)]
    public void Mtoon1_materials_translate_to_toon_properties(string material, string property, float value)
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.MToonUv);
        var m = model.Instance.Resources.Materials.Single(x => x.Name == material);

        Assert.Equal(Shader.ToonName, m.Shader.Name);
        // Compared without tolerance, as 1 and -1 are exact in a float. The sign is part of the
        // check: the y scroll comes out negative, the other two positive.
        Assert.Equal(value, m.GetFloat(property));
        Assert.Equal(Vector4.One, m.GetColor("_ShadeColor").ToVector4());
        Assert.NotNull(m.GetTexture("_ShadeTexture"));
        Assert.NotNull(m.MainTexture);
        Assert.Equal(CullMode.Off, m.CullMode);
        Assert.Equal(0f, m.GetFloat("_OutlineWidthMode"));
    }

    [Fact]
    public void Non_mtoon_materials_of_a_vrm1_file_stay_glTF_materials()
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Robot1);

        Assert.All(model.Instance.Resources.Materials, m => Assert.Equal(Shader.UnlitTextureName, m.Shader.Name));
    }
}

/// <summary>
/// VRM 0 and VRM 1 models face opposite ways in glTF space, so the loader cannot turn both alike.
/// The test compares the upper arms: a model left half a turn round would have its left arm at the
/// larger x and fail.
/// </summary>
public class VrmOrientationTests
{
    [Theory]
    [InlineData(Fixtures.Godette)]
    [InlineData(Fixtures.MToonUv)]
    [InlineData(Fixtures.Robot1)]
    public void Both_versions_face_forward_with_the_left_hand_at_minus_x(string file)
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), file);
        var left = model.HumanBones[HumanoidBone.LeftUpperArm].Position;
        var right = model.HumanBones[HumanoidBone.RightUpperArm].Position;

        Assert.True(left.X < right.X, $"left {left} right {right}");
    }
}

public class VrmMToonRampTests
{
    [Theory]
    [InlineData(0.9f, 0f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0.95f, -0.3f)]
    public void Vrm1_shading_ramps_keep_their_place_in_vrm0_terms(float toony, float shift)
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.MToonUv), j =>
        {
            // The edit relies on the fixture's first material having the MToon extension; the same
            // material is read back by index 0 after loading.
            var mtoon = j["materials"]![0]!["extensions"]!["VRMC_materials_mtoon"]!;
            mtoon["shadingToonyFactor"] = toony;
            mtoon["shadingShiftFactor"] = shift;
        });
        var m = VrmLoader.CreateContext(VrmLoader.Parse("ramp.vrm", bytes)).Load(Fixtures.NewScene()).Instance.Resources.Materials[0];

        // Where each version's ramp starts and ends on n.l.
        float s0 = m.GetFloat("_ShadeShift"), t0 = m.GetFloat("_ShadeToony");
        // VRM 0 starts its ramp at the shift and ends it at shift + (1 - shift) * (1 - toony), so
        // the end depends on both values and toony cannot simply be copied across.
        float end0 = s0 + (1f - s0) * (1f - t0);
        // The VRM 1 ramp runs from -1 + toony - shift to 1 - toony - shift. For toony 0.9 and
        // shift 0 that is -0.1 to 0.1, so the VRM 0 shift is -0.1 and its toony 1 - 0.2 / 1.1,
        // about 0.818.
        Assert.Equal(-1f + toony - shift, s0, 4);
        Assert.Equal(1f - toony - shift, end0, 4);
        // The file's own toony value stays available under a separate property, since the
        // converted one differs from it.
        Assert.Equal(toony, m.GetFloat("_ShadingToonyFactor"), 4);
    }
}
