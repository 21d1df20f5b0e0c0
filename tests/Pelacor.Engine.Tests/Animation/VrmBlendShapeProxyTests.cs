/*
 * Checks how expression values set on a VrmBlendShapeProxy end up as blend shape weights on a
 * mesh. The constructor builds a model with one face and gives the proxy four clips, and each test
 * then sets values and reads the face by shape name. Values are in the range 0 to 1 while written
 * weights go from 0 to 100. Since a shape's weight can depend on several clips at once, many tests
 * set one value, change another and look at the combined result.
 */
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Animation;

public class VrmBlendShapeProxyTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so scene, proxy and face start fresh
    /// and no weights leak between tests.
    /// </summary>
    private readonly Scene _scene = new(randomSeed: 1);
    private readonly VrmBlendShapeProxy _proxy;
    private readonly TestBlendShapeMesh _face;

    /// <summary>
    /// The face must exist before SetClips, because Clip looks up shape indices on it. It is a
    /// child of the proxy's object so that copying the model copies both.
    /// </summary>
    public VrmBlendShapeProxyTests()
    {
        var root = _scene.CreateObject("Model");
        _proxy = root.AddComponent<VrmBlendShapeProxy>();
        _face = _scene.CreateObject("Face", root.Transform).AddComponent<TestBlendShapeMesh>()
            .WithShapes("Fcl_MTH_A", "Fcl_EYE_Close", "Fcl_EYE_Close_L", "Fcl_ALL_Joy");
        _proxy.SetClips(
        [
            Clip(VrmBlendShapePreset.A, ("Fcl_MTH_A", 1f)),
            Clip(VrmBlendShapePreset.Blink, ("Fcl_EYE_Close", 1f)),
            Clip(VrmBlendShapePreset.BlinkL, ("Fcl_EYE_Close_L", 1f)),
            // Joy opens the mouth a little as well.
            Clip(VrmBlendShapePreset.Joy, ("Fcl_ALL_Joy", 1f), ("Fcl_MTH_A", 0.3f)),
        ]);
    }

    /// <summary>
    /// Shape names are turned into indices here, once. A misspelt name becomes -1, which the face
    /// ignores on writing, so the mistake shows up only as a weight that stays at zero.
    /// </summary>
    private VrmBlendShapeClip Clip(VrmBlendShapePreset preset, params (string Shape, float Weight)[] binds) =>
        new(VrmBlendShapeKey.CreateFromPreset(preset),
            binds.Select(b => new VrmBlendShapeBinding(_face, _face.GetBlendShapeIndex(b.Shape), b.Weight)));

    [Theory]
    [InlineData(0.5f, 50f)]
    [InlineData(1f, 100f)]
    [InlineData(1.05f, 100f)] // blink curves overshoot a little
    [InlineData(-0.02f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_value_from_0_to_1_is_written_times_100(float value, float expected)
    {
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, value);

        Assert.Equal(expected, _face["Fcl_EYE_Close"], 3);
        // The stored value is the limited one: setting 1.05 reads back as 1, and NaN reads back as
        // 0.
        Assert.Equal(expected / 100f, _proxy.GetValue(VrmBlendShapePreset.Blink), 5);
    }

    [Fact]
    public void Clips_sharing_a_blend_shape_add_their_shares()
    {
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, 1f);
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.A, 0.5f);
        // Joy gives 1 * 0.3 and A gives 0.5 * 1, so the mouth shape gets 0.8, written as 80.
        Assert.Equal(80f, _face["Fcl_MTH_A"], 3);

        _proxy.ImmediatelySetValue(VrmBlendShapePreset.A, 0f);
        // Setting A to zero takes away only A's share and leaves Joy's 30.
        Assert.Equal(30f, _face["Fcl_MTH_A"], 3);

        _proxy.ImmediatelySetValue(VrmBlendShapePreset.A, 1f);
        // The shares add up to 1.3 here, and the sum is held at 100.
        Assert.Equal(100f, _face["Fcl_MTH_A"], 3);
    }

    [Fact]
    public void Presets_without_a_clip_and_unknown_custom_names_are_ignored()
    {
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Sorrow, 1f);
        _proxy.ImmediatelySetValue(VrmBlendShapeKey.CreateCustom("Wink"), 1f);

        // Counting writes is stricter than checking for zero weights, since writing a zero would
        // also fail. It shows too that SetClips in the constructor wrote nothing.
        Assert.Equal(0, _face.Writes);
        Assert.Equal(0f, _proxy.GetValue(VrmBlendShapePreset.Sorrow));
    }

    [Fact]
    public void Custom_clips_are_found_by_name_in_any_case()
    {
        // Index 3 is Fcl_ALL_Joy, bound at half weight, so a full value gives 50.
        _proxy.AddClip(new VrmBlendShapeClip(VrmBlendShapeKey.CreateCustom("Smirk"),
            [new VrmBlendShapeBinding(_face, 3, 0.5f)]));

        _proxy.ImmediatelySetValue(VrmBlendShapeKey.Parse("SMIRK"), 1f);

        Assert.Equal(50f, _face["Fcl_ALL_Joy"], 3);
    }

    [Theory]
    [InlineData("Blink_L", VrmBlendShapePreset.BlinkL)]
    [InlineData("blink_r", VrmBlendShapePreset.BlinkR)]
    [InlineData("JOY", VrmBlendShapePreset.Joy)]
    [InlineData("lookup", VrmBlendShapePreset.LookUp)]
    [InlineData("Surprised", VrmBlendShapePreset.Unknown)]
    public void Keys_parse_the_vrm_preset_names(string text, VrmBlendShapePreset preset)
    {
        var key = VrmBlendShapeKey.Parse(text);

        Assert.Equal(preset, key.Preset);
        if (preset != VrmBlendShapePreset.Unknown)
        {
            // Parsed keys must equal the ones made from a preset, whatever the case of the text,
            // or a lookup by parsed name would miss the clip.
            Assert.Equal(VrmBlendShapeKey.CreateFromPreset(preset), key);
            Assert.Equal(VrmBlendShapeKey.GetPresetName(preset), key.Name);
        }
    }

    [Fact]
    public void A_binary_clip_is_either_off_or_fully_on()
    {
        // Blink already has a clip from the constructor, and this one takes its place. If both
        // were active, 0.4 would still write 40 through the first.
        _proxy.AddClip(new VrmBlendShapeClip(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Blink),
            [new VrmBlendShapeBinding(_face, 1)], isBinary: true));

        // The values lie on either side of the switching point: 0.4 turns the clip off and 0.6
        // turns it fully on.
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, 0.4f);
        Assert.Equal(0f, _face["Fcl_EYE_Close"]);
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, 0.6f);
        Assert.Equal(100f, _face["Fcl_EYE_Close"]);
    }

    [Fact]
    public void A_destroyed_mesh_is_skipped()
    {
        _scene.DestroyImmediate(_face.SceneObject);

        _proxy.ImmediatelySetValue(VrmBlendShapePreset.A, 1f);

        // The field can still be read after the object is destroyed, so it can show that no write
        // reached the mesh.
        Assert.Equal(0, _face.Writes);
    }

    [Fact]
    public void A_copied_model_drives_its_own_meshes()
    {
        var copy = _scene.Instantiate(_proxy.SceneObject);
        var copyProxy = copy.GetComponent<VrmBlendShapeProxy>()!;
        var copyFace = copy.GetComponentInChildren<TestBlendShapeMesh>()!;

        copyProxy.ImmediatelySetValue(VrmBlendShapePreset.A, 1f);

        // The copy's bindings have to point at the copied face. If they still pointed at the first
        // one, the weight would appear there and both of these checks would fail.
        Assert.Equal(100f, copyFace["Fcl_MTH_A"]);
        Assert.Equal(0f, _face["Fcl_MTH_A"]);
        Assert.Equal(0f, _proxy.GetValue(VrmBlendShapePreset.A));
    }

    // Joy stands in for an expression whose own shape shuts the eyes.
    [Theory]
    [InlineData(1f, 1f, 0f)]      // eyes already shut: the blink adds nothing
    [InlineData(0.5f, 1f, 50f)]   // half shut: the blink closes the other half
    [InlineData(0f, 1f, 100f)]
    [InlineData(1f, 0f, 0f)]
    public void A_blink_on_an_eye_closing_clip_only_adds_what_is_left_of_the_way_to_closed(float joy, float blink, float blinkShape)
    {
        // Declares that Joy at full value shuts the eyes completely. The blink is then scaled by
        // what is left, blink * (1 - joy): a full blink with Joy at 0.5 writes 50.
        _proxy.SetEyeClosure(VrmBlendShapePreset.Joy, 1f);
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, joy);
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, blink);

        Assert.Equal(blinkShape, _face["Fcl_EYE_Close"], 3);
        Assert.Equal(joy * 100f, _face["Fcl_ALL_Joy"], 3);
        // Together the two shapes must not push the lids past closed.
        Assert.True(_face["Fcl_EYE_Close"] + _face["Fcl_ALL_Joy"] <= 100.001f);
        Assert.Equal(blink, _proxy.GetValue(VrmBlendShapePreset.Blink)); // the value set is kept as set
    }

    [Fact]
    public void When_the_eye_closing_clip_fades_the_held_back_blink_shows_again()
    {
        _proxy.SetEyeClosure(VrmBlendShapePreset.Joy, 1f);
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, 1f);
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, 1f);
        Assert.Equal(0f, _face["Fcl_EYE_Close"], 3);

        // Only Joy is set again. The blink kept its value of 1, so its weight is worked out anew
        // as 1 - 0.25 and rises to 75.
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, 0.25f);
        Assert.Equal(75f, _face["Fcl_EYE_Close"], 3);
    }

    [Fact]
    public void A_one_eye_blink_on_a_full_blink_adds_nothing()
    {
        // No closure is declared here, so a full Blink holds back BlinkL by itself.
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, 1f);
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.BlinkL, 1f);
        Assert.Equal(100f, _face["Fcl_EYE_Close"], 3);
        Assert.Equal(0f, _face["Fcl_EYE_Close_L"], 3);

        // With Blink gone, the value of 1 still held for BlinkL takes full effect without being
        // set again.
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, 0f);
        Assert.Equal(100f, _face["Fcl_EYE_Close_L"], 3);
    }

    [Fact]
    public void Without_a_declared_eye_closure_blinks_and_expressions_write_as_set()
    {
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Joy, 1f);
        _proxy.ImmediatelySetValue(VrmBlendShapePreset.Blink, 1f);
        Assert.Equal(100f, _face["Fcl_EYE_Close"], 3);
        // An undeclared closure reads as 0, which is why Joy leaves the blink at its full 100.
        Assert.Equal(0f, _proxy.GetEyeClosure(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Joy)));
    }
}
