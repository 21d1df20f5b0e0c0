/*
 * Renders small scenes through a real window and checks captured pixels: camera order, culling,
 * blending, textures, mip levels, uploads, large meshes and shadows. Most tests build a scene,
 * project world points to pixels through the camera and compare the colour found there with the
 * one expected. The tests on preparing work ahead instead draw twice, with and without it, and
 * demand identical frames. Unlit materials are used wherever an exact colour matters, and only the
 * last test lights its scene. Texture preparation is static state, so the test that touches it
 * restores it.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

[Collection("window")]
public class RenderingTests
{
    [Fact]
    public void A_known_scene_draws_its_colours_where_the_camera_puts_them()
    {
        var (scene, cam) = Scenes.WithCamera();
        Scenes.Add(scene, "red box", PrimitiveMeshes.Box(new Vector3(1, 1, 1)), Scenes.Unlit(Color.Red), new Vector3(-1.5f, 0, 0));
        Scenes.Add(scene, "green ball", PrimitiveMeshes.Sphere(0.6f), Scenes.Unlit(Color.Green), new Vector3(1.5f, 0.5f, 0));
        var frame = TestWindow.Render(scene, save: "known-scene");

        Assert.Equal((TestWindow.Width, TestWindow.Height), (frame.Width, frame.Height));
        // The camera looks from -Z, so the box shows its face at z = -0.5; that face's centre is
        // projected, not the box's.
        var (rx, ry) = Scenes.Pixel(cam, new Vector3(-1.5f, 0, -0.5f));
        // A ball's centre projects inside its outline, so its centre will do.
        var (gx, gy) = Scenes.Pixel(cam, new Vector3(1.5f, 0.5f, 0));
        Assert.True(frame.IsNear(frame.At(rx, ry), Color.Red), $"red box at {rx},{ry}: {frame.At(rx, ry)}");
        Assert.True(frame.IsNear(frame.At(gx, gy), Color.Green), $"green ball at {gx},{gy}: {frame.At(gx, gy)}");
        Assert.True(frame.IsNear(frame.At(200, 20), Scenes.Background), $"background: {frame.At(200, 20)}");
        // The ball is higher on screen than the box: y grows downwards in the capture.
        Assert.True(gy < ry);
    }

    /// <summary>
    /// The red quad is nearer than the blue one. With depth cleared the second camera forgets the
    /// red quad and blue covers it; with nothing cleared the red depth remains and hides the blue.
    /// </summary>
    [Theory]
    [InlineData(CameraClearFlags.Depth, true)]
    [InlineData(CameraClearFlags.Nothing, false)]
    public void A_later_camera_clearing_depth_draws_over_the_earlier_one(CameraClearFlags flags, bool overlay)
    {
        var (scene, _) = Scenes.WithCamera();
        Scenes.Add(scene, "near", PrimitiveMeshes.Grid(2, 2, 1, 1), Scenes.Unlit(Color.Red), new Vector3(0, 0, -1));
        var far = Scenes.Add(scene, "far", PrimitiveMeshes.Grid(2, 2, 1, 1), Scenes.Unlit(Color.Blue), new Vector3(0, 0, 1));
        far.SceneObject.Layer = 8;
        // The main camera leaves out layer 8 and the second draws only that layer, so each quad is
        // drawn by one camera.
        Camera.Main(scene)!.CullingMask = ~(1 << 8);
        var second = scene.CreateObject("overlay camera");
        second.Transform.Position = new Vector3(0, 0, -5);
        var cam2 = second.AddComponent<Camera>();
        cam2.NearClipPlane = 0.1f;
        // The higher Depth makes this camera draw after the main one.
        cam2.Depth = 1;
        cam2.ClearFlags = flags;
        cam2.CullingMask = 1 << 8;
        var p = TestWindow.Render(scene, frames: 2).At(200, 150);
        // Compared without tolerance: both colours are pure and unlit, and nothing is blended.
        Assert.Equal(overlay ? (0, 0, 255) : (255, 0, 0), (p.R, p.G, p.B));
    }

    [Theory]
    // a quad facing away from the camera: drawn only when culling is off or culls front faces
    [InlineData(null, false)]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(2f, false)]
    public void Culling_follows_the_material(float? cull, bool visible)
    {
        var (scene, _) = Scenes.WithCamera();
        var m = Scenes.Unlit(Color.White);
        // Null leaves _Cull unset, which tests the material's default; it must hide the quad just
        // as 2 does.
        if (cull is { } c) m.SetFloat("_Cull", c);
        var quad = Scenes.Add(scene, "back", PrimitiveMeshes.Grid(2, 2, 1, 1), m, Vector3.Zero);
        quad.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // its front now faces +Z, away from the camera
        var frame = TestWindow.Render(scene, frames: 2);
        Assert.Equal(visible, frame.IsNear(frame.At(200, 150), Color.White));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Blended_surfaces_draw_back_to_front_whatever_their_order(bool nearFirst)
    {
        var (scene, _) = Scenes.WithCamera();
        var near = new Material(Shader.UnlitTransparentName) { Color = new Color(1, 0, 0, 0.5f) };
        var far = new Material(Shader.UnlitTransparentName) { Color = new Color(0, 0, 1, 0.5f) };
        var grid = PrimitiveMeshes.Grid(2, 2, 1, 1);
        // Only the order of creation differs between the two cases; the expected pixel is the
        // same.
        if (nearFirst)
        {
            Scenes.Add(scene, "near", grid, near, new Vector3(0, 0, -1));
            Scenes.Add(scene, "far", grid, far, new Vector3(0, 0, 1));
        }
        else
        {
            Scenes.Add(scene, "far", grid, far, new Vector3(0, 0, 1));
            Scenes.Add(scene, "near", grid, near, new Vector3(0, 0, -1));
        }
        var p = TestWindow.Render(scene, frames: 2).At(200, 150);
        // Blue over the background, then red over that: red 0.5, blue 0.5*0.5 + 0.3*0.25.
        Assert.InRange(p.R, 118, 138);
        // 0.25 + 0.075 = 0.325, or about 83 of 255. Drawn the other way round, blue would be at
        // least half, 127 or more, and fall outside the range.
        Assert.InRange(p.B, 70, 95);
    }

    [Fact]
    public void Cut_out_drops_transparent_texels_and_textures_keep_their_orientation()
    {
        var (scene, cam) = Scenes.WithCamera();
        // 2x2 texture, rows from the top: red, transparent / green, blue.
        var tex = new Texture2D(2, 2) { Filter = TextureFilter.Point };
        // Point filtering keeps each texel one flat colour, so a quarter of the quad shows exactly
        // one of them.
        tex.SetPixel(0, 0, Color.Red);
        tex.SetPixel(1, 0, Color.Clear);
        tex.SetPixel(0, 1, Color.Green);
        tex.SetPixel(1, 1, Color.Blue);
        var m = new Material(Shader.UnlitCutoutName) { MainTexture = tex };
        Scenes.Add(scene, "quad", PrimitiveMeshes.Grid(2, 2, 1, 1), m, Vector3.Zero);
        var frame = TestWindow.Render(scene, frames: 2, save: "texture-cutout");

        // The quad spans -1 to 1, so the points at plus and minus 0.5 are the centres of its four
        // texels, away from any edge.
        Assert.True(frame.IsNear(frame.At(Scenes.Pixel(cam, new Vector3(-0.5f, 0.5f, 0)).X, Scenes.Pixel(cam, new Vector3(-0.5f, 0.5f, 0)).Y), Color.Red));
        // The clear texel is discarded, so the background must show through and not black or
        // white.
        Assert.True(frame.IsNear(frame.At(Scenes.Pixel(cam, new Vector3(0.5f, 0.5f, 0)).X, Scenes.Pixel(cam, new Vector3(0.5f, 0.5f, 0)).Y), Scenes.Background));
        Assert.True(frame.IsNear(frame.At(Scenes.Pixel(cam, new Vector3(-0.5f, -0.5f, 0)).X, Scenes.Pixel(cam, new Vector3(-0.5f, -0.5f, 0)).Y), Color.Green));
        Assert.True(frame.IsNear(frame.At(Scenes.Pixel(cam, new Vector3(0.5f, -0.5f, 0)).X, Scenes.Pixel(cam, new Vector3(0.5f, -0.5f, 0)).Y), Color.Blue));
    }

    [Theory]
    [InlineData(TextureFilter.Trilinear, true)]
    [InlineData(TextureFilter.Bilinear, false)]
    public void A_trilinear_texture_seen_small_draws_from_its_mip_levels(TextureFilter filter, bool averaged)
    {
        // Red and blue stripes eight texels wide, 256 texels across a quad some 20 pixels wide: from its
        // mip levels every pixel is purple, without them each pixel picks one stripe. Under a software
        // rasteriser the levels are made on the CPU, so this checks they are there.
        var (scene, cam) = Scenes.WithCamera();
        var tex = new Texture2D(256, 256) { Filter = filter };
        // The + 4 shifts the stripes by half their width: texels 0 to 3 are red, 4 to 11 blue, 12
        // to 19 red. A block of eight texels aligned to 8 then holds four of each colour, so its
        // average is purple; without the shift that level would still show pure stripes.
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                tex.SetPixel(x, y, (x + 4) / 8 % 2 == 0 ? Color.Red : Color.Blue);
        var quad = Scenes.Add(scene, "far quad", PrimitiveMeshes.Grid(2, 2, 1, 1), new Material(Shader.UnlitTextureName) { MainTexture = tex }, Vector3.Zero);
        // The quad is now 0.5 wide, from -0.25 to 0.25. Sampling between -0.2 and 0.2 keeps clear
        // of its edges, where the background could mix in.
        quad.Transform.LocalScale = new Vector3(0.25f);
        var frame = TestWindow.Render(scene, frames: 2, save: "texture-mips-" + filter);

        var (left, _) = Scenes.Pixel(cam, new Vector3(-0.2f, 0, 0));
        var (right, _) = Scenes.Pixel(cam, new Vector3(0.2f, 0, 0));
        var (_, y0) = Scenes.Pixel(cam, Vector3.Zero);
        int pure = 0, seen = 0;
        for (int x = left; x <= right; x++)
        {
            var p = frame.At(x, y0);
            seen++;
            // A pixel shows one stripe when one channel is strong and the other nearly absent;
            // purple has both.
            if ((p.R > 200 && p.B < 60) || (p.B > 200 && p.R < 60)) pure++;
        }
        // Guards the check below, which would prove little on a handful of pixels.
        Assert.True(seen >= 10, $"the quad is {seen} pixels wide");
        // With mip levels not one pixel may be pure. Without them more than a third must be, which
        // shows that the pattern really tells the two filters apart.
        Assert.True(averaged ? pure == 0 : pure > seen / 3, $"{filter}: {pure} of {seen} pixels show one stripe");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mip_levels_made_ahead_on_a_worker_draw_as_the_upload_would_make_them(bool drawnIntoAfter)
    {
        // A decoded texture handed to the preparation gets its levels from a worker; one drawn into after
        // that must not: its levels would show the old pixels. Either way the frame is the one drawn
        // with no preparation at all, byte for byte.
        var stripes = new Texture2D(256, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                stripes.SetPixel(x, y, (x + 4) / 8 % 2 == 0 ? Color.Red : Color.Blue);
        // Encoded once and decoded in each draw, so both draws start from the same bytes with a
        // texture that has no levels or upload behind it.
        byte[] png = PngEncoder.Encode(stripes.Pixels, 256, 256);

        Frame Draw(bool prepare)
        {
            var (scene, _) = Scenes.WithCamera();
            var tex = Texture2D.FromImageBytes(png);
            var quad = Scenes.Add(scene, "far quad", PrimitiveMeshes.Grid(2, 2, 1, 1), new Material(Shader.UnlitTextureName) { MainTexture = tex }, Vector3.Zero);
            quad.Transform.LocalScale = new Vector3(0.25f);
            // Current is static and outlives the window. It is put back even when the render
            // throws, so the next draw and other tests do not inherit what this one left.
            var before = TexturePreparation.Current;
            try
            {
                return TestWindow.Render(scene, frames: 2, setup: _ =>
                {
                    if (prepare)
                    {
                        // Levels are made ahead only when this decides for it. If it did not, the
                        // two frames would match without testing anything, so the test fails here
                        // instead.
                        Assert.True(TextureMipChains.Decide(), "the tests' GL rasterises in software");
                        TexturePreparation.Prepare(tex);
                    }
                    // Runs after the preparation was asked for, so levels made from the stripes
                    // are out of date. The plain draw paints the same upper half green and so
                    // shows the right result.
                    if (drawnIntoAfter)
                        for (int y = 0; y < 128; y++)
                            for (int x = 0; x < 256; x++) tex.SetPixel(x, y, Color.Green);
                });
            }
            finally { TexturePreparation.Current = before; }
        }

        // Taken is a running static count, so only its growth says anything about this test.
        int taken = TextureMipChains.Taken;
        var ahead = Draw(prepare: true);
        // Read before the plain draw, so it covers the prepared one alone: one set of levels used
        // for the untouched texture, none for the one drawn into.
        Assert.Equal(drawnIntoAfter ? 0 : 1, TextureMipChains.Taken - taken);
        var plain = Draw(prepare: false);
        Assert.Equal(plain.Rgba, ahead.Rgba);
    }

    [Fact]
    public void A_renderer_built_out_of_sight_is_uploaded_before_it_shows_and_drawn_nowhere_until_then()
    {
        var source = new Texture2D(2, 2);
        source.SetPixel(0, 0, Color.Red);
        source.SetPixel(1, 0, Color.Green);
        source.SetPixel(0, 1, Color.Blue);
        source.SetPixel(1, 1, Color.White);
        // The pixels go through PNG because the test relies on a decoded texture, which can drop
        // its pixels after upload.
        byte[] png = PngEncoder.Encode(source.Pixels, 2, 2);

        (Frame Hidden, Frame Shown, bool Uploaded) Run(bool prepare) => WindowThread.Run(() =>
        {
            var (scene, _) = Scenes.WithCamera();
            var tex = Texture2D.FromImageBytes(png);
            tex.Filter = TextureFilter.Point;
            var quad = Scenes.Add(scene, "quad", PrimitiveMeshes.Grid(2, 2, 1, 1), new Material(Shader.UnlitTextureName) { MainTexture = tex }, Vector3.Zero);
            // Part of the scene but not drawn, so only the preparation can cause an upload in the
            // first two steps.
            quad.Enabled = false;
            QualitySettings.For(scene).VSyncCount = 0;
            using var host = new WindowHost(scene, TestWindow.Options());
            Frame? last = null;
            // Each step replaces the last capture with a new Frame, so one kept earlier is not
            // changed by later steps.
            host.AfterDraw = _ => last = new Frame(ScreenCapture.Capture(out int w, out int h), w, h);
            host.Step();
            // Queued between the two hidden steps; the second of them has to do the upload.
            if (prepare) RenderPreparation.For(scene).Add(quad);
            host.Step();
            var hidden = last!;
            // A decoded texture drops its pixels once it is on the GPU.
            bool uploaded = !tex.PixelsResident && host.Renderer.HasGpuMesh(quad);
            // Shown only after the upload state was read, since drawing the quad would itself
            // upload it and make both runs look alike.
            quad.Enabled = true;
            host.Step();
            return (hidden, last!, uploaded);
        });

        var ahead = Run(prepare: true);
        var plain = Run(prepare: false);
        Assert.True(ahead.Uploaded);
        // The plain run shows that a hidden renderer is not uploaded unasked, which gives the true
        // result of the prepared run its meaning.
        Assert.False(plain.Uploaded);
        // Uploading early must leave no trace: the hidden frames match, and so do the first frames
        // in which the quad is shown.
        Assert.Equal(plain.Hidden.Rgba, ahead.Hidden.Rgba);
        Assert.Equal(plain.Shown.Rgba, ahead.Shown.Rgba);
    }

    [Fact]
    public void A_decoded_texture_drops_its_pixels_once_uploaded_and_draws_the_same_when_uploaded_again()
    {
        var (scene, cam) = Scenes.WithCamera();
        var source = new Texture2D(2, 2);
        source.SetPixel(0, 0, Color.Red);
        source.SetPixel(1, 0, Color.Green);
        source.SetPixel(0, 1, Color.Blue);
        source.SetPixel(1, 1, Color.White);
        var tex = Texture2D.FromImageBytes(PngEncoder.Encode(source.Pixels, 2, 2));
        tex.Filter = TextureFilter.Point;
        Scenes.Add(scene, "quad", PrimitiveMeshes.Grid(2, 2, 1, 1), new Material(Shader.UnlitTextureName) { MainTexture = tex }, Vector3.Zero);
        // Opposite corners are sampled, red from texel (0, 0) and white from (1, 1), so a flipped
        // or blank second upload is noticed.
        var topLeft = Scenes.Pixel(cam, new Vector3(-0.5f, 0.5f, 0));
        var bottomRight = Scenes.Pixel(cam, new Vector3(0.5f, -0.5f, 0));

        var first = TestWindow.Render(scene, frames: 2);
        Assert.False(tex.PixelsResident);
        // A new window uploads again, from pixels decoded again out of the image's bytes.
        var again = TestWindow.Render(scene, frames: 2, save: "texture-decoded-again");
        // The second upload must release the pixels as well, not just the first.
        Assert.False(tex.PixelsResident);
        foreach (var frame in new[] { first, again })
        {
            Assert.True(frame.IsNear(frame.At(topLeft.X, topLeft.Y), Color.Red));
            Assert.True(frame.IsNear(frame.At(bottomRight.X, bottomRight.Y), Color.White));
        }
    }

    [Fact]
    public void A_mesh_over_65535_vertices_draws_whole()
    {
        var (scene, cam) = Scenes.WithCamera();
        // 300 cells a side need 301 vertices a side, and 301 * 301 = 90,601. A 16-bit index
        // reaches only 65,535, so the mesh cannot be drawn with one index range of that size.
        var grid = PrimitiveMeshes.Grid(3, 3, 300, 300); // 90,601 vertices
        Assert.True(grid.VertexCount > 65535);
        Scenes.Add(scene, "big", grid, Scenes.Unlit(Color.Green), Vector3.Zero);
        var frame = TestWindow.Render(scene, frames: 2);
        // The quad reaches 1.5 each way, so these points lie just inside it. Testing all four
        // corners catches a missing part at either end of the vertex order.
        foreach (var corner in new[] { new Vector3(-1.4f, -1.4f, 0), new Vector3(1.4f, 1.4f, 0), new Vector3(1.4f, -1.4f, 0), new Vector3(-1.4f, 1.4f, 0) })
        {
            var (x, y) = Scenes.Pixel(cam, corner);
            Assert.True(frame.IsNear(frame.At(x, y), Color.Green), $"corner {corner} at {x},{y}: {frame.At(x, y)}");
        }
    }

    [Fact]
    public void Light_shades_the_lit_side_and_casts_a_shadow_on_the_ground()
    {
        var (scene, cam) = Scenes.WithCamera(new Vector3(0, 3, -5), new Vector3(0, 0, 0));
        Scenes.Sun(scene, new Vector3(90, 0, 0)); // straight down
        var lit = new Material(Shader.StandardName) { Color = Color.White };
        // No gloss, so a highlight cannot brighten one of the sampled points.
        lit.SetFloat("_Glossiness", 0);
        var ground = Scenes.Add(scene, "ground", PrimitiveMeshes.Disc(3f), lit, Vector3.Zero);
        ground.CastShadows = false;
        // The light falls straight down, so the block's shadow on the ground covers -0.5 to 0.5 in
        // x and z.
        Scenes.Add(scene, "block", PrimitiveMeshes.Box(new Vector3(1, 0.2f, 1)), lit, new Vector3(0, 1.2f, 0));

        var shaded = TestWindow.Render(scene, save: "shadow");
        // This point lies in the shadow yet in plain view: the line from the camera at (0, 3, -5)
        // passes the block's height at about z = -2.1, well in front of its edge at -0.5.
        var under = Scenes.Pixel(cam, new Vector3(0, 0, -0.2f));
        // Two units to the side is outside the shadow but still on the disc, whose radius is 3.
        var open = Scenes.Pixel(cam, new Vector3(2f, 0, -0.2f));
        // The block is 0.2 high around y = 1.2, so its top face is at 1.3.
        var top = Scenes.Pixel(cam, new Vector3(0, 1.3f, 0));
        // The sum of the channels runs from 0 to 765, the scale for the limits below.
        int Brightness((byte R, byte G, byte B) p) => p.R + p.G + p.B;
        Assert.True(Brightness(shaded.At(under.X, under.Y)) + 120 < Brightness(shaded.At(open.X, open.Y)),
            $"shadow {shaded.At(under.X, under.Y)} vs open ground {shaded.At(open.X, open.Y)}");
        Assert.True(Brightness(shaded.At(top.X, top.Y)) > 600, $"top face faces the light: {shaded.At(top.X, top.Y)}");

        // The same scene without shadows must give nearly equal brightness at both points, which
        // proves that the gap above came from the shadow and not from the shading.
        var unshaded = TestWindow.Render(scene, setup: h => h.Renderer.ShadowsEnabled = false);
        Assert.True(Math.Abs(Brightness(unshaded.At(under.X, under.Y)) - Brightness(unshaded.At(open.X, open.Y))) < 20);
    }
}
