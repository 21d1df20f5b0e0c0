/*
 * Loads one VRM file by different ways and compares the resulting dolls, and also loads edited
 * copies to show what the marks in the file decide. The marks are extras objects in the file's
 * JSON, on collider groups for touch parts and on blend shape groups for eye closure. Unmarked and
 * Write put changed copies into a temporary folder, which the rig then loads as uploads. Colliders
 * turns a doll's colliders into sorted text for comparison, while SpheresOf reads the spheres
 * straight from a file, so that a doll can be checked against its source.
 */
using System.Text.Json.Nodes;
using Pelacor.Animation;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;
using Pelacor.Testing;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>
/// One file gives one doll whatever way it comes: the touch colliders and the eye closure a VRM
/// marks are honoured for the built-in template and for the same file named by path, and the
/// collider spheres of a VRM without marks stay the springs' own.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class OneDollTests : IDisposable
{
    private static readonly string AlicePath = Path.Combine(TestAssets.Root, "Characters", "Alice.vrm");
    private static readonly VrmBlendShapeKey Fun = VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Fun);
    /// <summary>
    /// The random part gives each test instance its own folder, so edited files with the same name
    /// cannot collide between tests.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pelacor-onedoll-" + Guid.NewGuid().ToString("N"));

    public OneDollTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open makes the delete fail with an IOException, which must not fail a
        // test that has passed. The folder then stays in the temp directory.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Alice_uploaded_by_path_is_the_built_in_Alice()
    {
        using var rig = new SceneRig(withReceiver: false, debug: false);
        Assert.Equal("SUCCESS|Alice", rig.Load("builtin|Alice|Alice"));
        var builtin = rig.SM.currentDollPrefab!;
        // Colliders and closure are read out now, as text and a number, because the next load puts
        // another doll in this one's place.
        var builtinColliders = Colliders(builtin);
        float builtinClosure = builtin.GetComponent<VrmBlendShapeProxy>()!.GetEyeClosure(Fun);

        Assert.Equal("SUCCESS|Alice", rig.Load("upload|" + AlicePath + "|Alice"));
        var uploaded = rig.SM.currentDollPrefab!;
        Assert.NotSame(builtin, uploaded);

        // Fifteen spheres, one per part the file marks, and nothing the mesh fitting added besides.
        Assert.Equal(15, builtinColliders.Count);
        Assert.All(builtinColliders, c => Assert.StartsWith("Sphere", c));
        Assert.Equal(builtinColliders, Colliders(uploaded));
        // Pins the value as well as the match: two dolls that both ignored the mark could agree
        // with each other and still be wrong.
        Assert.Equal(1f, builtinClosure);
        Assert.Equal(builtinClosure, uploaded.GetComponent<VrmBlendShapeProxy>()!.GetEyeClosure(Fun));
    }

    public static TheoryData<string, bool> BlinkCases => new()
    {
        { "builtin", true },
        { "upload", true },
        { "upload-unmarked", false }, // a plain VRM's smile: the blinks add on top, as for any upload
    };

    [Theory]
    [MemberData(nameof(BlinkCases))]
    public void Automatic_blinks_hold_back_during_the_closed_eye_smile_where_the_file_says_so(string way, bool heldBack)
    {
        using var rig = new SceneRig(withReceiver: false, debug: false);
        string request = way switch
        {
            "builtin" => "builtin|Alice|Alice",
            "upload" => "upload|" + AlicePath + "|Alice",
            _ => "upload|" + Unmarked(AlicePath) + "|Alice",
        };
        Assert.Equal("SUCCESS|Alice", rig.Load(request));
        rig.Step();
        var doll = rig.SM.currentDollPrefab!;
        var face = doll.GetComponent<DollAnimationController>()!.SceneObject.GetComponent<ExpressionController>()!;
        face.enableAutoBlink = true;
        // Single demands exactly one mesh with a Fun shape. Blink is then read from that same
        // mesh, so smile and blink are compared on one face.
        var mesh = doll.GetComponentsInChildren<SkinnedMeshRenderer>().Single(m => m.GetBlendShapeIndex("Fun") >= 0);
        int blink = mesh.GetBlendShapeIndex("Blink");

        float blinkMost = 0f;
        for (int i = 0; i < 100; i++) // 5 s of frames: automatic blinks come every few seconds
        {
            // Set again before each step, so the smile stays at full weight for the whole run and
            // no blink can slip in after it has faded.
            face.SetExpression(VRMExpression.Happy, 1f, 0f);
            rig.Scene.Step(0.05f);
            blinkMost = MathF.Max(blinkMost, mesh.GetBlendShapeWeight(blink));
        }
        // The peak is compared, not the last value, so a single blink in any of the 100 steps
        // fails the held-back case. The other case asks for more than half closure, to show that
        // blinks do come.
        if (heldBack) Assert.Equal(0f, blinkMost, 3);
        else Assert.True(blinkMost > 50f, "blink reached " + blinkMost);
    }

    public static TheoryData<string> UnmarkedFiles => new()
    {
        FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm"), // a real avatar's hair-physics colliders
        "Alice without marks",
    };

    [Theory]
    [MemberData(nameof(UnmarkedFiles))]
    public void Collider_spheres_without_a_touch_mark_give_no_touch_colliders(string file)
    {
        // The second data row is a label, not a path. The member data is static, while the
        // unmarked copy needs this instance's folder, so the file is made here.
        string path = file == "Alice without marks" ? Unmarked(AlicePath) : file;
        var spheres = SpheresOf(VrmLoader.ParseFile(path));
        // Without any spheres in the file, the search for them on the doll would pass without
        // proving anything.
        Assert.NotEmpty(spheres);

        using var rig = new SceneRig(withReceiver: false, debug: false);
        Assert.StartsWith("SUCCESS|", rig.Load("upload|" + path + "|Upload"));
        var doll = rig.SM.currentDollPrefab!;

        // The mesh gives the head its collider, as for any upload; no file sphere became one.
        var avatar = doll.GetComponent<Animator>()!.Avatar!;
        // A box on the head shows that the mesh fitting made this collider, since one taken from
        // the file would be a sphere.
        Assert.IsType<BoxCollider>(avatar.FindBone(doll.Transform, HumanoidBone.Head)!.SceneObject.GetComponent<Collider>());
        foreach (var c in doll.GetComponentsInChildren<SphereCollider>(includeInactive: true))
            Assert.DoesNotContain((c.SceneObject.Name, c.Center, c.Radius), spheres);
    }

    [Fact]
    public void A_third_party_avatar_marked_in_its_file_gets_that_touch_collider_by_path()
    {
        // Godette's first collider group, marked as the head's touch collider.
        var source = FixturePaths.Get("models/vrm0/Godette_vrm_v4.vrm");
        // Adds the mark to the first collider group and leaves the rest of the JSON as it is, so
        // any touch collider taken from the file comes from this one edit.
        var path = Write("Godette-marked.vrm", GlbBytes.EditJson(File.ReadAllBytes(source), json =>
            json["extensions"]!["VRM"]!["secondaryAnimation"]!["colliderGroups"]![0]!["extras"] =
                JsonNode.Parse("""{"pelacor":{"touchPart":"Head"}}""")));
        var marked = SpheresOf(VrmLoader.ParseFile(path), onlyMarked: true);
        Assert.NotEmpty(marked);

        using var rig = new SceneRig(withReceiver: false, debug: true);
        Assert.Equal("SUCCESS|Godette", rig.Load("upload|" + path + "|Godette"));
        var doll = rig.SM.currentDollPrefab!;
        var spheres = doll.GetComponentsInChildren<SphereCollider>(includeInactive: true);
        foreach (var (node, center, radius) in marked)
        {
            // Name, centre and radius must match exactly, with no tolerance, and exactly one
            // collider may match. The sphere therefore has to reach the doll unscaled and not be
            // added twice.
            var c = Assert.Single(spheres, s => s.SceneObject.Name == node && s.Center == center && s.Radius == radius);
            Assert.Equal("Head", c.SceneObject.Tag);
        }
        Assert.True(rig.Log.Contains("[SceneManager] VRM file brings " + marked.Count + " touch colliders"));
    }

    [Fact]
    public void A_mark_naming_no_body_part_is_logged_and_the_mesh_sizes_that_part()
    {
        var path = Write("Alice-odd.vrm", GlbBytes.EditJson(File.ReadAllBytes(AlicePath), json =>
        {
            // Finds the group by its present mark, not by position. Groups without extras are
            // passed over, and First throws if no group is marked Head.
            var head = json["extensions"]!["VRM"]!["secondaryAnimation"]!["colliderGroups"]!.AsArray()
                .First(g => g!["extras"]?["pelacor"]?["touchPart"]?.GetValue<string>() == "Head")!;
            head["extras"]!["pelacor"]!["touchPart"] = "Ponytail";
        }));

        using var rig = new SceneRig(withReceiver: false, debug: false);
        Assert.Equal("SUCCESS|Alice", rig.Load("upload|" + path + "|Alice"));
        var doll = rig.SM.currentDollPrefab!;
        var head = doll.GetComponent<Animator>()!.Avatar!.FindBone(doll.Transform, HumanoidBone.Head)!.SceneObject;
        // Exactly one collider may sit on the head. A sphere here would mean the unknown mark was
        // still used, and two colliders that the fitted box was added beside it.
        Assert.IsType<BoxCollider>(Assert.Single(head.GetComponents<Collider>()));
        Assert.Equal("Head", head.Tag);
        Assert.True(rig.Log.Contains("names an unknown body part 'Ponytail'"));
        // The other parts keep the spheres their marks give.
        var hand = doll.GetComponent<Animator>()!.Avatar!.FindBone(doll.Transform, HumanoidBone.LeftHand)!.SceneObject;
        Assert.IsType<SphereCollider>(Assert.Single(hand.GetComponents<Collider>()));
    }

    /// <summary>Every collider below the doll: where it sits, its shape and size in its own space, its tag and layer.</summary>
    private static List<string> Colliders(SceneObject doll) =>
        doll.GetComponentsInChildren<Collider>(includeInactive: true).Select(c =>
        {
            string shape = c switch
            {
                SphereCollider s => $"Sphere {s.Center} r={s.Radius}",
                BoxCollider b => $"Box {b.Center} {b.Size}",
                CapsuleCollider k => $"Capsule {k.Center} r={k.Radius} h={k.Height} d={k.Direction}",
                _ => c.GetType().Name,
            };
            // The path starts below the root and the list is sorted by ordinal text, so neither
            // the doll's own name nor the order in which components are found affects the
            // comparison.
            return $"{shape} on {PathOf(doll.Transform, c.Transform)} tag={c.SceneObject.Tag} layer={c.SceneObject.Layer} trigger={c.IsTrigger}";
        }).Order(StringComparer.Ordinal).ToList();

    private static string PathOf(Transform root, Transform t)
    {
        var names = new List<string>();
        // Climbs from the collider to the root, leaving the root out, then reverses the names: a
        // head under spine and hips reads hips/spine/head.
        for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.Parent) names.Add(x.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The file's collider spheres as (node name, offset, radius).</summary>
    private static List<(string, System.Numerics.Vector3, float)> SpheresOf(VrmFile file, bool onlyMarked = false)
    {
        // A scene of its own keeps this copy of the model apart from the doll under test. Loading
        // is needed because a sphere stores its node as an index, and the name comes from the
        // built object.
        var scene = new Scene();
        var model = VrmLoader.CreateContext(file).Load(scene);
        return model.Document.ColliderSpheres.Where(s => !onlyMarked || s.TouchPart is not null)
            .Select(s => (model.Instance.Nodes[s.Node].SceneObject.Name, s.Offset, s.Radius)).ToList();
    }

    /// <summary>The file with every extras object removed: the same VRM as a plain exporter writes it.</summary>
    private string Unmarked(string source) => Write("unmarked-" + Path.GetFileName(source), GlbBytes.EditJson(File.ReadAllBytes(source), json =>
    {
        var vrm = json["extensions"]!["VRM"]!;
        // Touch marks sit on the collider groups and eye closure on the blend shape groups, so
        // both lists are stripped. Removing a key that is absent does nothing, which lets groups
        // without marks pass.
        foreach (var g in vrm["secondaryAnimation"]!["colliderGroups"]!.AsArray()) g!.AsObject().Remove("extras");
        foreach (var g in vrm["blendShapeMaster"]!["blendShapeGroups"]!.AsArray()) g!.AsObject().Remove("extras");
    }));

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
