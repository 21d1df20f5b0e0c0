/*
 * Sends upload requests for odd, damaged or linked model files to the scene manager and checks the
 * text it reports back. The theory takes a description from Uploads, has Make put the matching
 * file, pipe, link or directory into a scratch directory, and steps the rig until a result
 * arrives. It keeps stepping afterwards so that a second result would be caught too. The remaining
 * test checks that a refused file leaves the shown doll in place.
 */
using Pelacor.Testing;
using Xunit.Abstractions;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>
/// Every well-formed upload request gets exactly one result, whatever the named path holds:
/// formats no flow takes, files cut short, pipes and links to them, links to good models.
/// </summary>
public sealed class UploadAnswerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The first value must match a case in Make exactly. The second is only a prefix of the
    /// result: a bare ERROR| accepts whatever reason follows, while ERROR|UnsupportedFormat| pins
    /// it.
    /// </summary>
    public static TheoryData<string, string> Uploads => new()
    {
        { "glb", "ERROR|" },           // glTF goes to the FBX loader; a fox is no humanoid
        { "glb named vrm", "ERROR|" },
        { "gltf text", "ERROR|" },
        { "obj", "ERROR|UnsupportedFormat|" },
        { "glb without meshes mentioning VRM", "ERROR|LoadFailed|" }, // nothing to draw is no doll
        { "vrm 1.0 cut at 10 %", "ERROR|" },
        { "vrm 0.x cut at 50 %", "ERROR|" },
        { "pipe named vrm", "ERROR|The model file is not a regular file" },
        { "pipe named fbx", "ERROR|" },
        { "link to a pipe named vrm", "ERROR|The model file is not a regular file" },
        { "link to a pipe named fbx", "ERROR|" },
        { "link to a pipe, no extension", "ERROR|UnsupportedFormat|" },
        { "directory named vrm", "ERROR|The model file is a directory" },
        { "link to a vrm", "SUCCESS|" },
        { "link to a link to a vrm, no extension", "SUCCESS|" },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void Each_upload_gets_exactly_one_result(string what, string expected)
    {
        // Several rows need named pipes, so elsewhere the whole theory returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new ScratchDir();
        string path = Make(dir, what);
        // Declared after the directory, the rig is disposed first, so the files outlive it.
        using var rig = new SceneRig();

        rig.SM.LoadDoll("upload|" + path + "|U");
        rig.StepUntil(() => Results(rig).Count >= 1, "the upload's result");
        // Waiting stops at the first result, so these extra frames give a wrongly repeated one
        // time to show up.
        rig.Settle();
        rig.Step(30);

        // The FBX loader may first report a skeleton that is not humanoid; that is its own report, not the result.
        var result = Assert.Single(Results(rig));
        output.WriteLine($"{what}: {string.Join("; ", rig.Results)}");
        Assert.StartsWith(expected, result);
        Assert.EndsWith("|U", result);
        // SUCCESS|U splits into two fields and ERROR|UnsupportedFormat|U into three, so a bar
        // inside the reason would fail here.
        Assert.Equal(result.StartsWith("ERROR|") ? 3 : 2, result.Split('|').Length);
    }

    [Fact]
    public void An_unsupported_upload_keeps_the_doll_on_show()
    {
        using var dir = new ScratchDir();
        using var rig = new SceneRig();
        Assert.Equal("SUCCESS|First", rig.Load("upload|" + TestModels.Model("vrm0/sphere.vrm") + "|First"));
        var shown = rig.SM.currentDollPrefab;

        Assert.Equal("ERROR|UnsupportedFormat|Cube", rig.Load("upload|" + dir.Text("cube.obj", "v 0 0 0\nv 1 0 0\nf 1 2 1\n") + "|Cube"));
        // The very same object must still be current, not a reloaded copy of it.
        Assert.Same(shown, rig.SM.currentDollPrefab);
    }

    private static List<string> Results(SceneRig rig) => rig.Results.Where(r => !r.StartsWith("ERROR|BONE_ERROR|", StringComparison.Ordinal)).ToList();

    private static string Make(ScratchDir dir, string what)
    {
        switch (what)
        {
            case "glb": return dir.File("fox.glb", TestModels.Bytes("gltf/Fox.glb"));
            case "glb named vrm": return dir.File("cube.vrm", TestModels.Bytes("gltf/AnimatedMorphCube.glb"));
            case "gltf text": return dir.Text("scene.gltf", "{\"asset\":{\"version\":\"2.0\"},\"nodes\":[]}");
            case "obj": return dir.Text("cube.obj", "v 0 0 0\nv 1 0 0\nf 1 2 1\n");
            case "glb without meshes mentioning VRM": return dir.File("empty.vrm", GlbBytes.WithJson("""{"asset":{"version":"2.0"},"extensionsUsed":["VRM"],"extensions":{"VRM":{}}}"""u8.ToArray()));
            case "vrm 1.0 cut at 10 %": return Cut(dir, "vrm1/VRMC_materials_mtoon_UV_Animation_Test.vrm", 0.1);
            case "vrm 0.x cut at 50 %": return Cut(dir, "vrm0/sphere.vrm", 0.5);
            case "pipe named vrm": return Fifo(dir, "pipe.vrm");
            case "pipe named fbx": return Fifo(dir, "pipe.fbx");
            // The pipe itself is called p, so only the link's name carries an extension.
            case "link to a pipe named vrm": return Link(dir, "link.vrm", Fifo(dir, "p"));
            case "link to a pipe named fbx": return Link(dir, "link.fbx", Fifo(dir, "p"));
            case "link to a pipe, no extension": return Link(dir, "link", Fifo(dir, "p"));
            case "directory named vrm": return Directory.CreateDirectory(dir.Missing("folder.vrm")).FullName;
            case "link to a vrm": return Link(dir, "alias.vrm", TestModels.Model("vrm0/sphere.vrm"));
            // The inner call runs first: alias points to first, which points to the model, and
            // neither link has an extension.
            case "link to a link to a vrm, no extension": return Link(dir, "alias", Link(dir, "first", TestModels.Model("vrm0/sphere.vrm")));
            default: throw new ArgumentException(what);
        }
    }

    private static string Fifo(ScratchDir dir, string name)
    {
        var path = dir.Missing(name);
        SpecialFiles.MakeFifo(path);
        return path;
    }

    private static string Link(ScratchDir dir, string name, string target)
    {
        var path = dir.Missing(name);
        File.CreateSymbolicLink(path, target);
        return path;
    }

    private static string Cut(ScratchDir dir, string model, double share)
    {
        // The cast below drops the fraction: a share of 0.1 of 1,005 bytes keeps the first 100.
        var bytes = TestModels.Bytes(model);
        return dir.File("cut.vrm", bytes[..(int)(bytes.Length * share)]);
    }
}
