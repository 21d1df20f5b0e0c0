/*
 * Checks what loading a VRM 0 model yields: meta fields, humanoid bones, blend shape clips and
 * toon materials. Most tests load a fixture into a new scene and compare the result with values
 * known from that file; the colour bind test first edits the model's JSON, because the fixture has
 * no material binds. Expressions are driven through the blend shape proxy, and the effect is read
 * back from the renderer or the material. VectorComparer gives the vector checks their tolerance
 * and also serves the VRM 1 tests.
 */
using System.Numerics;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

public class Vrm0Tests
{
    [Fact]
    public void Meta_keeps_title_author_and_licence_fields()
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Godette);

        Assert.Equal(VrmVersion.Vrm0, model.Version);
        Assert.Equal("Low-Poly Godette", model.Meta.Title);
        Assert.Equal(["SirRichard94"], model.Meta.Authors);
        Assert.Equal("CC_BY", model.Meta.License);
        Assert.Equal("Everyone", model.Meta.AllowedUser);
        Assert.Equal("Allow", model.Meta.CommercialUsage);
        // Fields is keyed by the names used in the file, and the VRM 0 format itself spells this
        // one with a double s. Correcting the spelling here would make the lookup fail.
        Assert.Equal("Allow", model.Meta.Fields["violentUssageName"]);
        Assert.Equal("0.21", model.Meta.Fields["version"]);
        Assert.NotNull(model.Thumbnail);
    }

    [Theory]
    [InlineData(Fixtures.Godette, 45, "pelvis_Armature", "thigh.l_Armature")]
    [InlineData(Fixtures.Sphere, 22, "Hips", "UpperLeg.L")]
    public void Humanoid_bones_map_to_the_scene_objects(string file, int bones, string hips, string leftUpperLeg)
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), file);

        // The count covers the bones the file maps, optional ones such as fingers included, so it
        // differs from model to model.
        Assert.Equal(bones, model.HumanBones.Count);
        Assert.Equal(hips, model.HumanBones[HumanoidBone.Hips].SceneObject.Name);
        // The same bones can be reached in two ways: by the engine's enum, and by the name the VRM
        // file gives them.
        Assert.Equal(leftUpperLeg, model.HumanBonesByName["leftUpperLeg"].SceneObject.Name);
        Assert.All(model.HumanBones.Values, t => Assert.True(t.IsChildOf(model.Root.Transform)));
        // The failure reason is passed as the assertion message, so a rejected avatar says why in
        // the test output.
        Assert.True(model.Avatar!.IsHuman, model.Avatar.FailureReason);
        Assert.Same(model.Animator, model.Root.GetComponent<Animator>());
    }

    [Fact]
    public void Vrm0_thumb_bones_read_as_the_engine_thumbs()
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Godette);

        // VRM 0 calls the thumb's first bone proximal where the engine calls it metacarpal, so the
        // base of the thumb shifts by one name while the tip stays distal. Mapping by equal names
        // would put the first bone in the second joint's place.
        Assert.Same(model.HumanBonesByName["leftThumbProximal"], model.HumanBones[HumanoidBone.LeftThumbMetacarpal]);
        Assert.Same(model.HumanBonesByName["leftThumbDistal"], model.HumanBones[HumanoidBone.LeftThumbDistal]);
    }

    /// <summary>
    /// Each row is one bind of a group. A group may hold several, as Joy does with "oh" at 0.5 and
    /// "look_up" at 0.25, and a shape may serve several groups, as "blink_left" does for Blink and
    /// BlinkL.
    /// </summary>
    [Theory]
    [InlineData(VrmBlendShapePreset.A, "ah", 1f)]
    [InlineData(VrmBlendShapePreset.O, "oh", 1f)]
    [InlineData(VrmBlendShapePreset.Joy, "oh", 0.5f)]
    [InlineData(VrmBlendShapePreset.Joy, "look_up", 0.25f)]
    [InlineData(VrmBlendShapePreset.Angry, "angled_eyebrows", 1f)]
    [InlineData(VrmBlendShapePreset.Sorrow, "HideBlush", 1f)]
    [InlineData(VrmBlendShapePreset.Blink, "blink_left", 1f)]
    [InlineData(VrmBlendShapePreset.Blink, "blink_right", 1f)]
    [InlineData(VrmBlendShapePreset.BlinkL, "blink_left", 1f)]
    public void Blend_shape_groups_bind_weighted_face_shapes(VrmBlendShapePreset preset, string shape, float weight)
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Godette);
        var face = model.Root.Transform.FindDeep("Face")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var clip = model.BlendShapeProxy.GetClip(VrmBlendShapeKey.CreateFromPreset(preset))!;

        int index = face.GetBlendShapeIndex(shape);
        // Looks the bind up by shape index, since the group can have others, and requires that the
        // shape is bound only once in it.
        var bind = Assert.Single(clip.Binds, b => b.Index == index);
        Assert.Same(face, bind.Target);
        Assert.Equal(weight, bind.Weight, 4);

        model.BlendShapeProxy.ImmediatelySetValue(preset, 1f);
        // The renderer gets expression value times bind weight times 100: Joy at 1 with a bind of
        // 0.5 puts "oh" at 50.
        Assert.Equal(weight * 100f, face.GetBlendShapeWeight(index), 3);
    }

    [Fact]
    public void Every_group_becomes_a_clip_and_one_eyed_blinks_are_binary()
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Godette);
        var clips = model.BlendShapeProxy.Clips;

        Assert.Equal(17, clips.Count);
        // One clip of the 17 has no binds, and the next check shows that it is Neutral. A group
        // without binds must still become a clip, or its key could not be found.
        Assert.Equal(16, clips.Count(c => c.Binds.Count > 0));
        Assert.Empty(model.BlendShapeProxy.GetClip(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Neutral))!.Binds);
        Assert.True(model.BlendShapeProxy.GetClip(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.BlinkL))!.IsBinary);
        Assert.False(model.BlendShapeProxy.GetClip(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Blink))!.IsBinary);
        Assert.Null(model.Mixer); // no material binds in this file
    }

    [Fact]
    public void Material_properties_become_toon_materials()
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Godette);
        var face = model.Instance.Resources.Materials[0];

        Assert.Equal(Shader.ToonName, face.Shader.Name);
        Assert.Equal(0.8f, face.GetFloat("_ShadeToony"), 4);
        Assert.Equal(-0.45f, face.GetFloat("_ShadeShift"), 4);
        Assert.Equal(0.25f, face.GetFloat("_OutlineWidth"), 4);
        Assert.Equal(2f, face.GetFloat("_OutlineWidthMode"));
        // Colours are compared as vectors so that VectorComparer can absorb the rounding of the
        // file's decimals.
        Assert.Equal(new Color(0.827f, 0.7359541f, 0.85f, 1f).ToVector4(), face.GetColor("_ShadeColor").ToVector4(), new VectorComparer());
        Assert.Equal(new Vector4(1, 1, 0, 0), face.GetVector("_MainTex_ST"));
        Assert.NotNull(face.GetTexture("_MainTex"));
        Assert.NotNull(face.GetTexture("_ShadeTexture"));
        // The shader variant is chosen by keywords, so setting the outline floats alone would not
        // be enough.
        Assert.True(face.IsKeywordEnabled("MTOON_OUTLINE_WIDTH_SCREEN"));
        Assert.False(face.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(CullMode.Back, face.CullMode);
        Assert.Equal(AlphaMode.Opaque, face.AlphaMode);

        // Materials left to glTF keep its shading and alpha.
        var logo = model.Instance.Resources.Materials[2];
        Assert.Equal(Shader.UnlitTransparentName, logo.Shader.Name); // KHR_materials_unlit with blending
        Assert.Equal(AlphaMode.Blend, logo.AlphaMode);
    }

    [Fact]
    public void Material_colour_binds_move_the_material_and_come_back()
    {
        // Gives the Joy group two material binds before the file is parsed. Its morph binds stay
        // in place, so one expression drives both kinds at once.
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.Godette), j =>
        {
            var groups = j["extensions"]!["VRM"]!["blendShapeMaster"]!["blendShapeGroups"]!.AsArray();
            var joy = groups.First(g => (string?)g!["presetName"] == "joy")!;
            joy["materialValues"] = System.Text.Json.Nodes.JsonNode.Parse(
                """[{"materialName":"Face","propertyName":"_Color","targetValue":[1,0,0,1]},{"materialName":"Face","propertyName":"_MainTex_ST","targetValue":[0.5,0.5,0.5,0]}]""");
        });
        var scene = Fixtures.NewScene();
        var model = VrmLoader.CreateContext(VrmLoader.Parse("godette-red.vrm", bytes)).Load(scene);
        var face = model.Instance.Resources.Materials[0];
        var proxy = model.BlendShapeProxy;

        Assert.NotNull(model.Mixer);
        proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, 0.5f);
        // Half way from white (1,1,1,1) to the target red (1,0,0,1).
        Assert.Equal(new Vector4(1f, 0.5f, 0.5f, 1f), face.GetColor("_Color").ToVector4(), new VectorComparer());
        // Scale and offset are blended in the same way: the scale goes from 1 to 0.5 and stands at
        // 0.75, the x offset goes from 0 to 0.5 and stands at 0.25.
        Assert.Equal(new Vector4(0.75f, 0.75f, 0.25f, 0f), face.GetVector("_MainTex_ST"), new VectorComparer());
        // Morph binds of the same group still reach the face mesh.
        var mesh = model.Root.Transform.FindDeep("Face")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // Expression 0.5 times bind weight 0.5 times 100 gives 25.
        Assert.Equal(25f, mesh.GetBlendShapeWeight(mesh.GetBlendShapeIndex("oh")), 3);

        // At zero the material must be back at its loaded values. Blending from the current values
        // instead of the loaded ones would leave a tint behind.
        proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, 0f);
        Assert.Equal(Vector4.One, face.GetColor("_Color").ToVector4(), new VectorComparer());
        Assert.Equal(new Vector4(1, 1, 0, 0), face.GetVector("_MainTex_ST"), new VectorComparer());
    }

    [Fact]
    public void A_model_without_blend_shapes_gets_an_empty_face()
    {
        var model = Fixtures.LoadVrm(Fixtures.NewScene(), Fixtures.Sphere);

        // The proxy exists even when the file defines no groups, so callers can use it without a
        // null check.
        Assert.Empty(model.BlendShapeProxy.Clips);
        Assert.Equal("sphere", model.Meta.Title);
        Assert.Equal(Shader.StandardName, model.Instance.Resources.Materials[0].Shader.Name);
    }
}

/// <summary>
/// Treats two vectors as equal when they lie less than 1e-4 apart, measured over all four
/// components together and not one by one.
/// </summary>
internal sealed class VectorComparer : IEqualityComparer<Vector4>
{
    public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Vectors that count as equal must have equal hashes, and with a tolerance no hash of the
    /// components can promise that, so all share one value.
    /// </summary>
    public int GetHashCode(Vector4 v) => 0;
}
