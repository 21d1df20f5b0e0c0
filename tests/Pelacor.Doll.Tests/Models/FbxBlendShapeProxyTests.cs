/*
 * Checks how FbxBlendShapeProxy finds a face mesh, guesses from shape names which shape serves
 * each mouth or expression key, and writes weights to it. Adding the component already runs the
 * search and the detection, so the helpers build the mesh with its shapes first and add the proxy
 * last. Later calls go from key to index to mesh weight, with values from 0 to 1 becoming 0 to
 * 100. Some tests overwrite the public index fields after detection, to separate the writing of
 * values from the guessing of names.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Models;

public class FbxBlendShapeProxyTests
{
    private readonly Scene _scene;
    private readonly RingLogSink _log;

    /// <summary>
    /// The sink handed out here receives what the scene logs, which lets a test compare the
    /// detection log line by line.
    /// </summary>
    public FbxBlendShapeProxyTests() => _scene = TestAssets.NewScene(out _log, withAssets: false);

    /// <summary>A doll root with one skinned face mesh carrying blend shapes of these names.</summary>
    private (SceneObject Root, SkinnedMeshRenderer Face) Doll(string faceName, params string[] shapes)
    {
        var root = _scene.CreateObject("Doll");
        // The renderer sits on a child, so a proxy added to the root has to search below itself to
        // find it.
        var face = _scene.CreateObject(faceName, root.Transform).AddComponent<SkinnedMeshRenderer>();
        // Three vertices are enough, and the shape deltas have the same length and stay zero: only
        // names and weights matter here.
        var mesh = new Mesh(faceName) { Vertices = new Vector3[3] };
        foreach (var s in shapes) mesh.AddBlendShape(s, new Vector3[3]);
        face.SharedMesh = mesh;
        return (root, face);
    }

    /// <summary>
    /// Safe to query at once, since AddComponent has finished detection when it returns.
    /// </summary>
    private FbxBlendShapeProxy Proxy(params string[] shapes) => Doll("Face", shapes).Root.AddComponent<FbxBlendShapeProxy>();

    /// <summary>
    /// Each row gives the shape names in mesh order, a key and the expected index, with -1 for no
    /// match. Order matters because ties are settled by position: for mouth keys the earlier of two
    /// equal scores stays, while for expressions a later match normally replaces an earlier one. So
    /// "Joy", "Smile" gives HAPPY index 1, yet "Fcl_ALL_Joy" at 0 holds against the part shapes
    /// after it.
    /// </summary>
    public static TheoryData<string[], string, int> Mappings => new()
    {
        // Both score as a separated "a" suffix; the earlier shape keeps A.
        { ["Fcl_MTH_A", "vrc.v_aa"], "A", 0 },
        { ["smile_x", "あ"], "A", 1 },
        { ["mouth_wide", "01_a"], "A", 1 },
        { ["mouth_wide", "1.a"], "A", 1 },
        { ["mouth_wide", "a_open"], "A", 1 },
        // A one- or two-letter keyword counts only as a word of its own: "smile" is no I, "Squish.TopH" no I, U or O,
        // "cheekPuff" no "ee".
        { ["smile"], "I", -1 },
        { ["Squish.TopH", "Squish.BottomH"], "I", -1 },
        { ["Squish.TopH", "Squish.BottomH"], "U", -1 },
        { ["Squish.TopH", "Squish.BottomH"], "O", -1 },
        { ["cheekPuff"], "I", -1 },
        { ["MouthA", "MouthI"], "I", 1 },
        { ["vrc.v_ee"], "I", 0 },
        // A keyword standing apart beats one glued to other letters ("shock_plane" ends in "e" too).
        { ["shock_plane", "mouth_wide", "lip_e"], "E", 2 },
        { ["eye_a", "lip_a"], "A", 1 },
        { ["blink_L", "smile"], "I", -1 },
        // One-eye blinks are found for their side; a both-eyes shape for both.
        { ["Blink_L", "Blink_R", "eye_close"], "BLINK_L", 0 },
        { ["Blink_L", "Blink_R", "eye_close"], "BLINK_R", 1 },
        { ["Blink_L", "Blink_R", "eye_close"], "BLINK", 2 },
        { ["EyeClose_L", "EyeClose_R", "Blink"], "BLINK_R", 1 },
        // The last of several matching shapes wins an expression.
        { ["Joy", "Smile"], "HAPPY", 1 },
        // Eye shapes never become expressions.
        { ["eye_smile", "face_angry"], "HAPPY", -1 },
        { ["eye_angry", "face_angry"], "ANGRY", 1 },
        { ["sorrow"], "SAD", 0 },
        { ["震惊"], "SURPRISED", 0 },
        { ["Wink_R"], "BLINK_R", 0 },
        { [], "A", -1 },
        // ARKit faces
        { ["eyeBlinkLeft", "eyeBlinkRight", "jawOpen"], "BLINK_L", 0 },
        { ["eyeBlinkLeft", "eyeBlinkRight", "jawOpen"], "BLINK_R", 1 },
        { ["eyeBlinkLeft", "eyeBlinkRight", "jawOpen"], "BLINK", -1 },
        { ["eyeBlinkLeft", "eyeBlinkRight", "jawOpen", "mouthFunnel", "mouthPucker"], "A", 2 },
        { ["eyeBlinkLeft", "eyeBlinkRight", "jawOpen", "mouthFunnel", "mouthPucker"], "O", 3 },
        { ["eyeBlinkLeft", "eyeBlinkRight", "jawOpen", "mouthFunnel", "mouthPucker"], "U", 4 },
        { ["mouthSmileLeft", "mouthSmileRight", "browInnerUp", "mouthFrownLeft", "browDownRight"], "HAPPY", 1 },
        { ["mouthSmileLeft", "mouthSmileRight", "browInnerUp", "mouthFrownLeft", "browDownRight"], "SURPRISED", 2 },
        { ["mouthSmileLeft", "mouthSmileRight", "browInnerUp", "mouthFrownLeft", "browDownRight"], "SAD", 3 },
        { ["mouthSmileLeft", "mouthSmileRight", "browInnerUp", "mouthFrownLeft", "browDownRight"], "ANGRY", 4 },
        // VRoid FBX exports: the whole-face shape wins its expression over the brow and mouth parts after it
        { ["Fcl_ALL_Joy", "Fcl_BRW_Joy", "Fcl_EYE_Joy", "Fcl_MTH_Joy"], "HAPPY", 0 },
        { ["Fcl_ALL_Angry", "Fcl_MTH_Angry", "Fcl_MTH_A"], "ANGRY", 0 },
        { ["Fcl_ALL_Angry", "Fcl_MTH_Angry", "Fcl_MTH_A"], "A", 2 },
        { ["Fcl_EYE_Close", "Fcl_EYE_Close_R", "Fcl_EYE_Close_L"], "BLINK", 0 },
        { ["Fcl_EYE_Close", "Fcl_EYE_Close_R", "Fcl_EYE_Close_L"], "BLINK_R", 1 },
        { ["Fcl_EYE_Close", "Fcl_EYE_Close_R", "Fcl_EYE_Close_L"], "BLINK_L", 2 },
        { ["Fcl_MTH_Surprised", "Fcl_MTH_I", "Fcl_MTH_U", "Fcl_MTH_E", "Fcl_MTH_O"], "U", 2 },
        { ["Fcl_MTH_Surprised", "Fcl_MTH_I", "Fcl_MTH_U", "Fcl_MTH_E", "Fcl_MTH_O"], "SURPRISED", 0 },
        // MMD
        { ["まばたき", "笑い", "ウィンク", "ウィンク右", "あ", "い", "う", "え", "お"], "BLINK", 0 },
        { ["まばたき", "笑い", "ウィンク", "ウィンク右", "あ", "い", "う", "え", "お"], "HAPPY", 1 },
        { ["まばたき", "笑い", "ウィンク", "ウィンク右", "あ", "い", "う", "え", "お"], "BLINK_L", 2 },
        { ["まばたき", "笑い", "ウィンク", "ウィンク右", "あ", "い", "う", "え", "お"], "BLINK_R", 3 },
        { ["まばたき", "笑い", "ウィンク", "ウィンク右", "あ", "い", "う", "え", "お"], "I", 5 },
        { ["まばたき", "笑い", "ウィンク", "ウィンク右", "あ", "い", "う", "え", "お"], "O", 8 },
    };

    [Fact]
    public void A_left_and_right_pair_moves_together_under_one_key()
    {
        // The third shape belongs to another key and shows whether a write spills over.
        var (root, face) = Doll("Face", "mouthSmileLeft", "mouthSmileRight", "jawOpen");
        var proxy = root.AddComponent<FbxBlendShapeProxy>();

        proxy.ImmediatelySetValue("HAPPY", 0.5f);

        // 0.5 becomes 50 on both sides of the smile although one key was written; jawOpen stays at
        // 0.
        Assert.Equal([50f, 50f, 0f], Enumerable.Range(0, 3).Select(face.GetBlendShapeWeight));
        // The list holds the partner only. The key's own index is the later shape, 1, as in the
        // ARKit rows of Mappings, which leaves 0 for the left side. The lower-case key is accepted
        // as well.
        Assert.Equal([0], proxy.GetPairedIndices("happy"));
        proxy.ImmediatelySetValue("A", 1f);
        // Writing a mouth key leaves the weights of an expression key in place, so the two can be
        // blended.
        Assert.Equal([50f, 50f, 100f], Enumerable.Range(0, 3).Select(face.GetBlendShapeWeight));
    }

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Detection_maps_keys_to_shapes(string[] shapes, string key, int index)
    {
        Assert.Equal(index, Proxy(shapes).GetIndex(key));
    }

    [Fact]
    public void Detection_logs_every_shape_and_the_result()
    {
        Proxy("Fcl_MTH_A", "blink_L", "eye_star");

        // The two summary lines carry no class tag and are recognised by their leading spaces;
        // other info messages of the scene are dropped.
        var lines = _log.Messages(LogLevel.Info).Where(m => m.Contains("FbxBlendShapeProxy") || m.StartsWith("  ")).ToList();
        // Order is part of the check: expressions are mapped before mouth shapes. "blink_L" is
        // taken as a blink, while "eye_star" matches no blink and is skipped as an eye shape.
        Assert.Equal(
        [
            "[FbxBlendShapeProxy] 初始化: Doll",
            "[FbxBlendShapeProxy] ========== 开始检测 BlendShapes ==========",
            "[FbxBlendShapeProxy] 模型名称: Face",
            "[FbxBlendShapeProxy] BlendShape 总数: 3",
            "[FbxBlendShapeProxy]   [0] Fcl_MTH_A",
            "[FbxBlendShapeProxy]   [1] blink_L",
            "[FbxBlendShapeProxy]   [2] eye_star",
            "[FbxBlendShapeProxy]   表情映射: BlinkLeft → 索引=1, 名称='blink_L'",
            "[FbxBlendShapeProxy]   跳过眼部BlendShape: [2] eye_star",
            "[FbxBlendShapeProxy]   优先级口型映射: A → 索引=0, 名称='Fcl_MTH_A', 匹配关键字='a', 优先级=70",
            "[FbxBlendShapeProxy]   口型 I 未找到匹配",
            "[FbxBlendShapeProxy]   口型 U 未找到匹配",
            "[FbxBlendShapeProxy]   口型 E 未找到匹配",
            "[FbxBlendShapeProxy]   口型 O 未找到匹配",
            "[FbxBlendShapeProxy] ========== 检测结果 ==========",
            "  口型: A=0, I=-1, U=-1, E=-1, O=-1",
            "  表情: Blink=-1, BlinkL=1, BlinkR=-1, Happy=-1, Angry=-1, Sad=-1, Surprised=-1",
            "[FbxBlendShapeProxy] =================================",
        ], lines);
    }

    [Fact]
    public void Detection_keeps_indices_it_does_not_find_again()
    {
        var proxy = Proxy("lip_a");
        // The mesh has a single shape and none for O, so 7 can only survive if a second detection
        // leaves unmatched keys alone. Resetting them to -1 would wipe indices assigned by hand.
        proxy.oIndex = 7;
        proxy.AutoDetectBlendShapes();

        Assert.Equal((0, 7), (proxy.aIndex, proxy.oIndex));
    }

    [Fact]
    public void The_face_is_the_mesh_named_face_or_head_else_the_one_with_most_shapes()
    {
        var root = _scene.CreateObject("Doll");
        SkinnedMeshRenderer Add(string name, int shapes)
        {
            var r = _scene.CreateObject(name, root.Transform).AddComponent<SkinnedMeshRenderer>();
            var m = new Mesh(name) { Vertices = new Vector3[1] };
            for (int i = 0; i < shapes; i++) m.AddBlendShape(name + i, new Vector3[1]);
            r.SharedMesh = m;
            return r;
        }
        // Neither "Body" nor "Hair" contains face or head, so the count decides and Hair wins with
        // 9 shapes against 1.
        Add("Body", 1);
        var many = Add("Hair", 9);
        Assert.Same(many, root.AddComponent<FbxBlendShapeProxy>().faceRenderer);

        // With no shapes at all, this mesh must still beat Hair, which shows that the name goes
        // before the count.
        var head = Add("HeadMesh", 0);
        var proxy = root.AddComponent<FbxBlendShapeProxy>();
        // Cleared so that the assertion judges the explicit search and not a face assigned when
        // the component was added.
        proxy.faceRenderer = null;
        proxy.AutoFindFaceRenderer();
        Assert.Same(head, proxy.faceRenderer);
    }

    [Theory]
    [InlineData("A", 1f, 100f)]
    [InlineData("a", 0.5f, 50f)]
    [InlineData("happy", 0.5f, 50f)]
    public void Values_reach_the_mesh_times_one_hundred(string key, float value, float weight)
    {
        var (root, face) = Doll("Face", "lip_a", "face_happy");
        var proxy = root.AddComponent<FbxBlendShapeProxy>();

        proxy.ImmediatelySetValue(key, value);

        // GetIndex ignores the case of the key, so "a" reaches the same shape as "A".
        Assert.Equal(weight, face.GetBlendShapeWeight(proxy.GetIndex(key)));
        Assert.Equal(value, proxy.GetValue(key));
        // Remembered values, unlike indices, are kept under the key exactly as written. After
        // writing "a" with 0.5, GetValue("a") is 0.5 but GetValue("A") is 0; when the key is
        // already upper case, both reads are the same.
        Assert.Equal(key == key.ToUpperInvariant() ? value : 0f, proxy.GetValue(key.ToUpperInvariant()));
    }

    /// <summary>
    /// A face that stores whatever weight it is given, so the test sees the number the proxy sent
    /// with no mesh or renderer in between.
    /// </summary>
    private sealed class RecordingFace : Component, IBlendShapeTarget
    {
        public readonly float[] Weights = new float[2];
        public int BlendShapeCount => 2;
        public string GetBlendShapeName(int index) => "shape" + index;
        public int GetBlendShapeIndex(string name) => -1;
        public float GetBlendShapeWeight(int index) => Weights[index];
        public void SetBlendShapeWeight(int index, float weight) => Weights[index] = weight;
    }

    [Fact]
    public void Values_outside_zero_to_one_are_scaled_not_clamped()
    {
        // The proxy is added before the face exists, so its detection has nothing to work on; the
        // face and the index for A are then set by hand.
        var proxy = _scene.CreateObject("Doll").AddComponent<FbxBlendShapeProxy>();
        var face = proxy.SceneObject.AddComponent<RecordingFace>();
        (proxy.faceRenderer, proxy.aIndex) = (face, 1);

        proxy.ImmediatelySetValue("A", 1.2f);

        // 1.2 times 100 must arrive as 120. The comparison uses three decimals because 1.2f has no
        // exact binary form.
        Assert.Equal(120f, face.Weights[1], 3);
    }

    [Fact]
    public void Unassigned_or_out_of_range_keys_only_remember_the_value()
    {
        var (root, face) = Doll("Face", "lip_a");
        var proxy = root.AddComponent<FbxBlendShapeProxy>();
        // Index 25 lies beyond the single shape of the mesh, so writing O must skip the mesh
        // instead of failing.
        proxy.oIndex = 25;

        proxy.ImmediatelySetValue("O", 0.7f);
        // "LAUGH" has no shape assigned to it, yet its value is stored like that of a known key.
        proxy.ImmediatelySetValue("LAUGH", 0.3f);

        // The one existing shape stays at 0, so a bad index is not redirected to another shape.
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
        Assert.Equal((0.7f, 0.3f), (proxy.GetValue("O"), proxy.GetValue("LAUGH")));
    }

    [Fact]
    public void Without_a_face_writes_do_nothing_and_the_report_says_so()
    {
        var proxy = _scene.CreateObject("Empty").AddComponent<FbxBlendShapeProxy>();

        proxy.ImmediatelySetValue("A", 1f);

        // Here the value is not remembered either: without a face the write stops before storing,
        // unlike a write whose key merely lacks a usable index.
        Assert.Equal(0f, proxy.GetValue("A"));
        Assert.Equal("未找到面部 Renderer", proxy.GetBlendShapeReport());
        Assert.False(proxy.HasMouthShapes());
    }

    [Fact]
    public void Resets_write_zero_to_every_key_of_their_group()
    {
        var (root, face) = Doll("Face", "lip_a", "lip_o", "blink", "face_sad");
        // The indices are then set by hand, so the result does not hang on name matching. The -1
        // entries make the mouth reset pass over keys without a shape.
        var proxy = root.AddComponent<FbxBlendShapeProxy>();
        (proxy.aIndex, proxy.iIndex, proxy.uIndex, proxy.eIndex, proxy.oIndex, proxy.blinkIndex, proxy.sadIndex) = (0, -1, -1, -1, 1, 2, 3);
        // Brings all four shapes to 100, so a reset that misses one shows up as a leftover weight.
        foreach (var k in new[] { "A", "O", "BLINK", "SAD" }) proxy.ImmediatelySetValue(k, 1f);

        proxy.ResetAllMouthShapes();
        // The mouth reset clears shapes 0 and 1 only; the blink at 2 and the sad face at 3 keep
        // their weight.
        Assert.Equal([0f, 0f, 100f, 100f], face.BlendShapeWeights.ToArray());
        // Blinks count as expressions: this call clears shape 2 along with shape 3.
        proxy.ResetAllExpressions();
        Assert.Equal([0f, 0f, 0f, 0f], face.BlendShapeWeights.ToArray());
    }

    [Fact]
    public void The_report_lists_the_face_shapes()
    {
        var proxy = Proxy("lip_a", "blink");

        // The text is compared exactly, including "\n" line ends on every platform, zero-based
        // indices in mesh order and a newline after the last shape.
        Assert.Equal("FBX BlendShape 报告\n模型: Face\n总 BlendShape 数量: 2\n\n所有 BlendShape 名称:\n  [0] lip_a\n  [1] blink\n", proxy.GetBlendShapeReport());
    }
}
