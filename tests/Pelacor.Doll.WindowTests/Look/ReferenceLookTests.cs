/*
 * Renders each listed model under the camera and light read from its reference's JSON, then
 * measures that picture against the stored reference PNGs. Render draws the model twice at one
 * instant, with and without outlines, and the references come as the same pair, so subtracting
 * silhouettes isolates the outline in each. The theory compares silhouette overlap, outline width,
 * surface colour per named region and outline colour. Misses are collected and asserted together
 * at the end, after the comparison sheet has been saved.
 */
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Vrm;
using Xunit.Abstractions;

namespace Pelacor.Doll.WindowTests.Look;

/// <summary>
/// Our pictures of four models beside reference renders of the same models, camera and light
/// (made with ../shared/tools/vrm-reference and stored in References/; see its README): the outline
/// as thick, the regions as coloured, the silhouettes overlapping. A sheet of ours | reference |
/// difference is written for each.
/// </summary>
[Collection("window")]
public class ReferenceLookTests(ITestOutputHelper output)
{
    /// <summary>A named box in fractions of the picture (left, top, right, bottom) holding one kind of surface.</summary>
    public sealed record Region(string Name, float X0, float Y0, float X1, float Y1);

    /// <summary>
    /// Name, model path, and whether the path is resolved by Paths.Fixture (true) or under
    /// Paths.Assets (false). The name is also the key into Regions and the stem of the three
    /// reference files: name.json, name.png and name-noline.png. A new row needs all of these, as a
    /// missing key or file throws.
    /// </summary>
    public static readonly TheoryData<string, string, bool> Models = new()
    {
        { "godette", "models/vrm0/Godette_vrm_v4.vrm", true },
        { "alice", "Characters/Alice.vrm", false },
        { "leo", "Characters/Leo.vrm", false },
        { "mtoon1", "models/vrm1/VRMC_materials_mtoon_UV_Animation_Test.vrm", true },
    };

    /// <summary>
    /// Boxes sharing a name are pooled into one mean colour, so the two skin boxes of a doll give a
    /// single ΔE. Fractions scale with the stage size: in a picture 400 pixels wide, 0.45 to 0.55
    /// covers columns 180 to 219, the right edge being excluded.
    /// </summary>
    private static readonly Dictionary<string, Region[]> Regions = new()
    {
        ["godette"] = [new("skin", 0.44f, 0.30f, 0.56f, 0.36f), new("skin", 0.20f, 0.415f, 0.30f, 0.435f),
            new("hair", 0.45f, 0.11f, 0.55f, 0.15f), new("clothes", 0.40f, 0.47f, 0.58f, 0.56f)],
        ["alice"] = [new("skin", 0.42f, 0.28f, 0.58f, 0.34f), new("skin", 0.15f, 0.43f, 0.33f, 0.45f),
            new("hair", 0.42f, 0.08f, 0.58f, 0.12f), new("clothes", 0.38f, 0.56f, 0.62f, 0.64f)],
        ["leo"] = [new("skin", 0.42f, 0.28f, 0.58f, 0.34f), new("skin", 0.15f, 0.43f, 0.33f, 0.45f),
            new("hair", 0.42f, 0.08f, 0.58f, 0.12f), new("clothes", 0.38f, 0.50f, 0.62f, 0.58f)],
        ["mtoon1"] = [new("rotating panel", 0.34f, 0.04f, 0.66f, 0.30f), new("scroll-y panel", 0.34f, 0.38f, 0.66f, 0.60f),
            new("scroll-x panel", 0.34f, 0.72f, 0.66f, 0.90f)],
    };

    private static string ReferenceDir => Path.Combine(Pelacor.Testing.FixturePaths.RepoRoot, "tests", "Pelacor.Doll.WindowTests", "Look", "References");

    [Theory]
    [MemberData(nameof(Models))]
    public void Our_toon_picture_matches_the_reference_render(string name, string model, bool fixture)
    {
        var stage = ReferenceStage.Read(Path.Combine(ReferenceDir, name + ".json"));
        string path = fixture ? Paths.Fixture(model) : Path.Combine(Paths.Assets, model);
        var (withOutline, withoutOutline) = Render(stage, path);
        var reference = LookImage.Load(Path.Combine(ReferenceDir, name + ".png"));
        var referenceBare = LookImage.Load(Path.Combine(ReferenceDir, name + "-noline.png"));
        // The masks of both pictures are indexed below with one width and height, so a reference
        // of another size must stop the test here.
        Assert.Equal((stage.Width, stage.Height), (reference.Width, reference.Height));

        var dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        var sheetPath = Path.Combine(dir, $"look-{name}-ours-reference-difference.png");
        LookImage.Sheet(withOutline, reference).Save(sheetPath);
        withOutline.Save(Path.Combine(dir, $"look-{name}-ours.png"));

        // Stage.Build gives our camera this same background, so one colour separates figure from
        // backdrop in all four pictures.
        var bg = stage.Background.ToBytes();
        var background = (bg.R, bg.G, bg.B);
        var oursMask = withOutline.Silhouette(background);
        var oursBare = withoutOutline.Silhouette(background);
        var refMask = reference.Silhouette(background);
        var refBare = referenceBare.Silhouette(background);
        int w = stage.Width, h = stage.Height;

        double iou = LookImage.IoU(oursMask, refMask);
        double oursWidth = LookImage.MedianOutlineWidth(oursMask, oursBare, w, h);
        double refWidth = LookImage.MedianOutlineWidth(refMask, refBare, w, h);
        output.WriteLine($"{name}: sheet {sheetPath}");
        output.WriteLine($"  silhouette IoU {iou:P1}; median outline {oursWidth} px (reference {refWidth} px); " +
            $"mean {LookImage.MeanOutlineWidth(oursMask, oursBare, w, h):F2} px (reference {LookImage.MeanOutlineWidth(refMask, refBare, w, h):F2} px)");

        var failures = new List<string>();
        if (iou < 0.97) failures.Add($"silhouette IoU {iou:P1} < 97 %");
        // A difference of exactly one pixel passes: 3 against 2 is accepted, 4 against 2 is not.
        if (Math.Abs(oursWidth - refWidth) > 1.0) failures.Add($"outline {oursWidth} px vs {refWidth} px");

        // Surfaces: inside both bare silhouettes, a few pixels in from any edge.
        bool Inside(bool[] m, int x, int y) =>
            x > 2 && y > 2 && x < w - 3 && y < h - 3 && m[y * w + x] && m[y * w + x - 2] && m[y * w + x + 2] && m[(y - 2) * w + x] && m[(y + 2) * w + x];
        // Colours are read from the outlined pictures, but the pixels are chosen by the bare
        // masks, which keeps the outer outline and the blended rim out of the means. The margin of
        // three pixels in Inside also keeps its two-pixel neighbour lookups within the row and the
        // array.
        foreach (var group in Regions[name].GroupBy(r => r.Name))
        {
            // A pixel must lie inside both figures, so the two means cover the same positions even
            // where the silhouettes differ slightly. Any counts a pixel once if boxes of a group
            // overlap.
            bool Take(int x, int y) => Inside(oursBare, x, y) && Inside(refBare, x, y) && group.Any(r =>
                x >= r.X0 * w && x < r.X1 * w && y >= r.Y0 * h && y < r.Y1 * h);
            var ours = withOutline.MeanLab(Take);
            var theirs = reference.MeanLab(Take);
            double de = LookImage.DeltaE(ours, theirs);
            output.WriteLine($"  {group.Key}: ΔE {de:F1} over {ours.Count} px (ours L{ours.L:F0} a{ours.A:F0} b{ours.B:F0}, reference L{theirs.L:F0} a{theirs.A:F0} b{theirs.B:F0})");
            // Too few pixels is a failure in itself, so a box that misses the figure cannot pass
            // on a meaningless mean; its ΔE is then not judged.
            if (ours.Count < 50) failures.Add($"{group.Key}: only {ours.Count} pixels to compare");
            else if (de >= 10) failures.Add($"{group.Key}: ΔE {de:F1}");
        }

        // Outline: each picture's own outline pixels (drawn with it, not without it).
        if (refWidth > 0 || oursWidth > 0)
        {
            // Each picture uses its own mask here, unlike the surfaces: lines a pixel apart would
            // hardly overlap, and a shared mask would mix in surface or background.
            var ours = withOutline.MeanLab((x, y) => oursMask[y * w + x] && !oursBare[y * w + x]);
            var theirs = reference.MeanLab((x, y) => refMask[y * w + x] && !refBare[y * w + x]);
            double de = LookImage.DeltaE(ours, theirs);
            output.WriteLine($"  outline: ΔE {de:F1} ({ours.Count} px ours, {theirs.Count} px reference)");
            if (de >= 10) failures.Add($"outline: ΔE {de:F1}");
        }
        Assert.True(failures.Count == 0, $"{name}: {string.Join("; ", failures)}; sheet {sheetPath}");
    }

    /// <summary>
    /// One second of frames (the UV animation's second in the reference's 60 updates), then the picture
    /// with and without outlines.
    /// </summary>
    private static (LookImage With, LookImage Without) Render(ReferenceStage stage, string modelPath)
    {
        return WindowThread.Run(() =>
        {
            var log = new EngineLog();
            var scene = new Scene(log, randomSeed: 1);
            stage.Build(scene);
            // The dolls' references are their rest pose (no updates): hold springs and eyes still,
            // as their simulations are not what is compared here.
            var motion = SecondaryMotionSettings.For(scene);
            motion.SpringsEnabled = false;
            motion.LookAtEnabled = false;
            VrmLoader.CreateContext(VrmLoader.ParseFile(modelPath)).Load(scene);
            // With no vsync or pacing the frames need not wait for real time; the fixed frame
            // length sets how far each step moves the clock.
            QualitySettings.For(scene).VSyncCount = 0;
            using var window = new WindowHost(scene, new WindowOptions
            {
                Title = "pelacor-look-" + Guid.NewGuid().ToString("N")[..8],
                Width = stage.Width,
                Height = stage.Height,
                Resizable = false,
                PaceFrames = false,
                DestroySceneOnExit = false,
                FixedFrameSeconds = 1f / 60f,
                Msaa = 0,
            });
            // Capture steps once more, so the first picture is taken on update 60: 59 + 1 steps of
            // 1/60 s.
            for (int i = 0; i < 59; i++) window.Step();
            var with = Capture(window, stage);
            // The second Capture also steps a frame. With time still running, an animated model
            // would move between the pictures, and their difference would no longer be the outline
            // alone.
            scene.Clock.TimeScale = 0f; // the same instant again, without outlines
            window.Renderer.OutlinesEnabled = false;
            var without = Capture(window, stage);
            return (with, without);
        });
    }

    /// <summary>
    /// Advances the window by one frame and returns what it drew, so callers must count that step.
    /// </summary>
    private static LookImage Capture(WindowHost window, ReferenceStage stage)
    {
        LookImage? image = null;
        // The pixels are read inside the callback, while the frame just drawn is there to read.
        // Step runs the callback before returning, which is why image is set by the time it is
        // checked; clearing the callback keeps later steps from capturing again.
        window.AfterDraw = _ =>
        {
            var rgba = ScreenCapture.Capture(out int w, out int h);
            image = new LookImage(rgba, w, h);
        };
        window.Step();
        window.AfterDraw = null;
        Assert.Equal((stage.Width, stage.Height), (image!.Width, image.Height));
        return image;
    }
}
