/*
 * Loads one avatar through the message manager, freezes its idle motion, and takes a neutral and a
 * Happy picture of the same view. The work on the window thread ends by returning pixels,
 * positions, names and counts, and the test judges those after the stage is disposed. Capture
 * supplies the pictures and FaceBox the region where they may differ; Pixel, Differs,
 * ChangedFraction and Difference do the comparing. The camera and the doll must stay still from
 * the measuring of the face box to the second picture, or movement would count as a change of
 * expression.
 */
using Xunit.Abstractions;
using System.Numerics;
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;

namespace Pelacor.Doll.WindowTests;

/// <summary>
/// The fixture avatar loaded the way a host loads it (a load request to the message manager) into
/// the app's own scene, drawn in a real window and photographed.
/// </summary>
[Collection("window")]
public class LoadedDollWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The pixel helpers index with these constants and not with a picture's own size, so Capture
    /// insists that the frame matches them.
    /// </summary>
    private const int Width = 480;
    private const int Height = 640;

    /// <summary>
    /// Path goes into failure messages so that the picture can be opened; Rgba is what gets
    /// compared.
    /// </summary>
    private sealed record Shot(string Path, byte[] Rgba);

    [Fact]
    public void A_loaded_VRM_stands_toon_shaded_at_the_origin_smiles_on_Happy_and_wears_its_colliders_on_its_bones()
    {
        var r = WindowThread.Run(() =>
        {
            using var stage = new AppStage("pelacor-loaded", Width, Height);
            var scene = stage.Scene;
            var window = stage.Window;
            // Posted ahead of the load request, so the mode is asked for before the doll arrives.
            scene.Messages.Post(SceneSetup.MessageManagerObject, "SetMode", "preview");
            stage.Load("upload|" + Paths.Godette + "|Godette");
            var results = stage.Results;
            var doll = stage.Doll;
            stage.Step(10);
            // Blinks, the idle's breathing and sway, eyes following the camera and swinging hair
            // would change the picture between the two shots: only the face may change.
            stage.HoldStill();
            var expressions = doll.GetComponentInChildren<ExpressionController>()!;
            var animator = doll.GetComponentInChildren<Animator>()!;
            // Gives whatever was still moving when the doll was held a second's worth of frames at
            // 60 per second to come to rest before the first picture.
            for (int i = 0; i < 60; i++) window.Step();
            var camera = Camera.Main(scene)!;
            Vector3 Bone(HumanoidBone b) => animator.Avatar!.FindBone(animator.Transform, b)!.Position;
            var head = Bone(HumanoidBone.Head);
            // Measured once, from the neutral pose, and used for both pictures.
            var face = FaceBox(camera, head, Bone(HumanoidBone.Neck));

            var neutral = Capture(window, "godette-loaded-preview");
            expressions.SetExpression(VRMExpression.Happy, 1f, 0f);
            // Lets the new weight reach the drawn mesh; Capture then steps one frame more and
            // photographs that one.
            for (int i = 0; i < 5; i++) window.Step();
            var happy = Capture(window, "godette-happy");

            var colliders = new Dictionary<HumanoidBone, (string Tag, Vector3 Centre, float Reach, Vector3 Bone)>();
            foreach (var b in new[] { HumanoidBone.Head, HumanoidBone.LeftHand, HumanoidBone.RightHand, HumanoidBone.LeftFoot, HumanoidBone.RightFoot })
            {
                var t = animator.Avatar!.FindBone(animator.Transform, b)!;
                var collider = t.SceneObject.GetComponent<Collider>();
                // A bone without a collider gets a NaN centre and zero reach, which fails the size
                // and distance check below with a message instead of throwing here.
                colliders[b] = (t.SceneObject.Tag, collider is null ? new Vector3(float.NaN) : collider.Bounds.Center,
                    collider is null ? 0f : collider.Bounds.Extents.Length(), t.Position);
            }
            // A ray from the camera through the head's pixel meets the head's collider first.
            var headPixel = camera.WorldToScreenPoint(head);
            // The ray runs through the whole physics scene, so a hand or another collider in front
            // of the head would be the first hit and give a different tag. A miss returns a null
            // tag, which fails too.
            bool hit = scene.Physics.Raycast(camera.ScreenPointToRay(new Vector2(headPixel.X, headPixel.Y)), out var headHit);

            // The file asks for MToon on the face and body; its logo and backpack keep glTF shading.
            var materials = doll.GetComponentsInChildren<Renderer>().SelectMany(x => x.Materials)
                .Where(m => m is not null && m.Name is "Face" or "Body").ToList();
            // Read while the stage is still alive. The material figures count renderer slots, so a
            // material used in two slots counts twice in Toon, Outlined and Textured alike, and
            // those three stay comparable.
            return (Results: results, Root: doll.Transform.Position, Neutral: neutral, Happy: happy, Face: face,
                Colliders: colliders, HeadHitTag: hit ? headHit.Collider!.SceneObject.Tag : null,
                Shaders: materials.Select(m => m!.Shader.Name).Distinct().ToList(), Toon: materials.Count,
                MaterialNames: materials.Select(m => m!.Name + ":" + m.Shader.Name).Distinct().ToList(),
                Outlined: materials.Count(m => m!.GetFloat("_OutlineWidth") > 0f),
                Textured: materials.Count(m => m!.MainTexture is not null),
                Joy: expressions.GetExpressionWeight(VRMExpression.Happy),
                Log: string.Join("\n", stage.Log.Messages().Where(m => !m.Contains("AnimationEntry")).TakeLast(20)));
        });

        Assert.True(r.Results.SequenceEqual(["SUCCESS|Godette"]), string.Join(", ", r.Results) + "\n" + r.Log);
        Assert.True(Vector3.Distance(Vector3.Zero, r.Root) < 1e-4f, $"root at {r.Root}");

        // Toon-shaded with outlines and textures, and the picture holds a doll, not just the sky.
        Assert.True(r.Shaders.SequenceEqual(["VRM/MToon"]), string.Join(", ", r.MaterialNames));
        Assert.True(r.Toon >= 2 && r.Outlined == r.Toon && r.Textured == r.Toon, $"{r.Toon} toon materials, outlined {r.Outlined}, textured {r.Textured}");
        // A point near the top left corner, away from the doll in the middle, stands for the
        // background colour.
        var sky = Pixel(r.Neutral.Rgba, 5, 5);
        // The box is the middle 160 by 320 pixels, so at least 15360 of its 51200 must differ from
        // the sky.
        Assert.InRange(ChangedFraction(r.Neutral.Rgba, sky, (Width / 3, Height / 4, Width * 2 / 3, Height * 3 / 4)), 0.3, 1.0);

        // Happy changes the face, and (nearly) only the face.
        Assert.Equal(1f, r.Joy, 3);
        var (inside, outside) = Difference(r.Neutral.Rgba, r.Happy.Rgba, r.Face);
        output.WriteLine($"pictures {r.Neutral.Path}, {r.Happy.Path}; face box {r.Face}: {inside} pixels changed inside, {outside} outside");
        foreach (var (bone, c) in r.Colliders) output.WriteLine($"{bone}: {c.Tag} collider at {c.Centre}, bone at {c.Bone}");
        Assert.True(inside > 20, $"{inside} face pixels changed in {r.Face}; pictures {r.Neutral.Path}, {r.Happy.Path}");
        // The allowance grows with the change in the face, and the 10 covers stray pixels when
        // that change is small: with 40 inside, at most 19 may change outside.
        Assert.True(outside < inside / 4 + 10, $"{outside} pixels changed outside the face, {inside} inside");

        // Each collider sits on its bone of the posed skeleton (sized to the part's mesh around it, never
        // as big as the doll), tagged by body part.
        float height = r.Colliders[HumanoidBone.Head].Bone.Y - r.Colliders[HumanoidBone.LeftFoot].Bone.Y;
        foreach (var (bone, c) in r.Colliders)
        {
            Assert.Equal(bone == HumanoidBone.Head ? "Head" : bone is HumanoidBone.LeftHand or HumanoidBone.RightHand ? "Hand" : "Leg", c.Tag);
            // Reach is half the diagonal of the bounds. With bones 1 m apart in height it must lie
            // between 0.02 and 0.7, and the bone must be nearer to the centre than that reach.
            Assert.True(c.Reach > 0.02f && c.Reach < 0.7f * height && Vector3.Distance(c.Centre, c.Bone) < c.Reach,
                $"{bone}: collider at {c.Centre} reaching {c.Reach}, bone at {c.Bone}");
        }
        // Standing: the head above the outstretched hands, the hands above the feet, the feet on the ground.
        var bones = r.Colliders.ToDictionary(x => x.Key, x => x.Value.Bone);
        Assert.True(bones[HumanoidBone.Head].Y > bones[HumanoidBone.LeftHand].Y && bones[HumanoidBone.LeftHand].Y > bones[HumanoidBone.LeftFoot].Y + 0.3f,
            string.Join(", ", bones));
        // The product is negative only when one hand is left of the origin and the other right of
        // it; a hand exactly at zero fails.
        Assert.True(bones[HumanoidBone.LeftHand].X * bones[HumanoidBone.RightHand].X < 0f, "hands on both sides: " + string.Join(", ", bones));
        Assert.True(r.Colliders[HumanoidBone.LeftFoot].Bone.Y < 0.2f, $"left foot at {r.Colliders[HumanoidBone.LeftFoot].Bone}");
        Assert.Equal("Head", r.HeadHitTag);
    }

    /// <summary>Window pixels (top left, y down) around the face: from the neck to above the head bone.</summary>
    private static (int X0, int Y0, int X1, int Y1) FaceBox(Camera camera, Vector3 head, Vector3 neck)
    {
        // The head to neck distance sets the scale, so the box fits avatars of different sizes. At
        // 0.1 it spans 0.25 to either side, 0.1 below the head bone and 0.4 above it. The minimum
        // keeps the box from collapsing when the two bones nearly coincide.
        float unit = MathF.Max(Vector3.Distance(head, neck), 0.05f);
        var lo = camera.WorldToScreenPoint(head + new Vector3(-2.5f * unit, -1.0f * unit, 0f));
        var hi = camera.WorldToScreenPoint(head + new Vector3(2.5f * unit, 4.0f * unit, 0f));
        // World +X can land on either side of the picture depending on where the camera stands, so
        // the edges are sorted; rounding outward keeps partly covered pixels.
        int x0 = (int)MathF.Floor(MathF.Min(lo.X, hi.X)), x1 = (int)MathF.Ceiling(MathF.Max(lo.X, hi.X));
        // Screen points count y from the bottom and the picture from the top, so the higher point
        // gives the smaller row: y 600 becomes row 40, and y 400 becomes row 240.
        int y0 = Height - (int)MathF.Ceiling(MathF.Max(lo.Y, hi.Y)), y1 = Height - (int)MathF.Floor(MathF.Min(lo.Y, hi.Y));
        // X1 and Y1 are exclusive, so they may equal the window's size.
        return (Math.Clamp(x0, 0, Width), Math.Clamp(y0, 0, Height), Math.Clamp(x1, 0, Width), Math.Clamp(y1, 0, Height));
    }

    private static Shot Capture(WindowHost window, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name + ".png");
        byte[]? rgba = null;
        // The picture can only be read after a frame is drawn, so the hook is set, one step runs
        // it, and it is removed again. It replaces any hook set earlier. If the step draws
        // nothing, rgba stays null and the return throws.
        window.AfterDraw = _ =>
        {
            rgba = ScreenCapture.Capture(out int w, out int h);
            Assert.Equal((Width, Height), (w, h));
            PngEncoder.Write(path, rgba, w, h);
        };
        window.Step();
        window.AfterDraw = null;
        return new Shot(path, rgba ?? throw new InvalidOperationException("no frame was captured"));
    }

    private static (byte R, byte G, byte B) Pixel(byte[] rgba, int x, int y)
    {
        // Rows run from the top with four bytes a pixel, so (5, 5) starts at byte (5 * 480 + 5) *
        // 4 = 9620. Alpha is left out.
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// The channel differences are summed, which ignores slight noise: 8 in each channel makes 24
    /// and counts as equal, 9, 8 and 8 make 25 and count as different.
    /// </summary>
    private static bool Differs((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24;

    private static double ChangedFraction(byte[] rgba, (byte, byte, byte) from, (int X0, int Y0, int X1, int Y1) box)
    {
        int changed = 0, all = 0;
        for (int y = box.Y0; y < box.Y1; y++)
            for (int x = box.X0; x < box.X1; x++, all++)
                if (Differs(Pixel(rgba, x, y), from)) changed++;
        // An empty box has no pixels to divide by and gives NaN.
        return (double)changed / all;
    }

    private static (int Inside, int Outside) Difference(byte[] a, byte[] b, (int X0, int Y0, int X1, int Y1) box)
    {
        // Scans the whole window, so a change anywhere is counted on one side or the other.
        int inside = 0, outside = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (!Differs(Pixel(a, x, y), Pixel(b, x, y))) continue;
                if (x >= box.X0 && x < box.X1 && y >= box.Y0 && y < box.Y1) inside++;
                else outside++;
            }
        return (inside, outside);
    }
}
