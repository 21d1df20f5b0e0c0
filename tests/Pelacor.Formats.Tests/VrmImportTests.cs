/*
 * Follows a VRM import from parsing through VrmImportContext to disposal. LoadAsync does part of
 * its work off the main thread and needs scene frames to finish, so the tests drive the scene with
 * StepUntil or Fixtures.Pump, while Load completes in one call. The remaining tests cover refused
 * and damaged files, cancellation, and what stays in memory after a load: pixels, encoded images
 * and the parsed glTF.
 */
using System.Text.Json.Nodes;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

public class VrmImportTests
{
    /// <summary>
    /// Starts an import from inside a frame and records how it ended, for the test to read once
    /// Done is set.
    /// </summary>
    private sealed class LoadOnStart : Component
    {
        public VrmImportContext? Context;
        public VrmModel? Model;
        public Exception? Error;
        public int ThreadAfterAwait;
        public bool Done;

        /// <summary>
        /// The task is discarded, so nobody would see its exception. Run therefore stores any
        /// failure in Error and sets Done in either case, which ends the wait in StepUntil.
        /// </summary>
        protected override void OnStart() => _ = Run();

        private async Task Run()
        {
            try
            {
                Model = await Context!.LoadAsync(Scene);
                // Read directly after the await, so it names the thread on which the import
                // resumed its caller.
                ThreadAfterAwait = Environment.CurrentManagedThreadId;
            }
            catch (Exception e) { Error = e; }
            finally { Done = true; }
        }
    }

    /// <summary>
    /// Steps the scene until done returns true. After the first step it waits for work queued for
    /// the main thread before stepping again, so frames are not spent while the worker is busy. The
    /// 60 second limit applies to each wait, not to the whole import.
    /// </summary>
    private static void StepUntil(Scene scene, Func<bool> done)
    {
        scene.Step(1f / 30f); // starts the component
        while (!done())
        {
            if (!SpinWait.SpinUntil(() => done() || scene.MainThread.Pending > 0, TimeSpan.FromSeconds(60)))
                throw new TimeoutException("The import never came back to the main thread.");
            scene.Step(1f / 30f);
        }
    }

    [Fact]
    public void An_import_started_in_a_frame_resumes_on_the_main_thread()
    {
        var scene = Fixtures.NewScene();
        var loader = scene.CreateObject<LoadOnStart>("loader");
        // Must be set before the first step, because OnStart uses Context without a null check.
        loader.Context = VrmLoader.CreateContext(VrmLoader.Parse(Fixtures.Godette, Fixtures.Bytes(Fixtures.Godette)));

        StepUntil(scene, () => loader.Done);

        Assert.Null(loader.Error);
        Assert.Equal(scene.MainThreadId, loader.ThreadAfterAwait);
        Assert.Same(loader.Model!.Root, scene.FindObject("Godette_vrm_v4"));
        Assert.Same(loader.Model, loader.Context.Model);
    }

    [Fact]
    public void Scene_objects_appear_only_in_a_frame_and_all_at_once()
    {
        var scene = Fixtures.NewScene();
        var context = VrmLoader.CreateContext(VrmLoader.Parse(Fixtures.Sphere, Fixtures.Bytes(Fixtures.Sphere)), new VrmImportOptions { RootName = "Doll" });

        var task = context.LoadAsync(scene);
        // Waits without stepping, so the import can get no further than queueing its main-thread
        // work. The IsCompleted test ends the wait early if the import fails, and the next
        // assertion then reports it.
        SpinWait.SpinUntil(() => scene.MainThread.Pending > 0 || task.IsCompleted, TimeSpan.FromSeconds(60));
        Assert.False(task.IsCompleted);
        Assert.Empty(scene.RootObjects);

        var model = Fixtures.Pump(scene, task);
        Assert.Equal("Doll", model.Root.Name);
        Assert.Single(scene.RootObjects);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(200)]
    [InlineData(50_000)]
    [InlineData(-10)]
    public void Truncated_vrm_files_fail_to_parse_with_a_clear_message(int keep)
    {
        var bytes = Fixtures.Bytes(Fixtures.Godette);
        // A keep of zero or more is the number of bytes left from the start; a negative one is cut
        // from the end, so -10 drops the last ten bytes.
        var cut = bytes.AsSpan(0, keep < 0 ? bytes.Length + keep : keep).ToArray();

        var e = Assert.Throws<ModelFormatException>(() => VrmLoader.Parse("cut.vrm", cut));
        // The wording depends on where the cut falls, from an empty file to a missing tail, so any
        // of these four is accepted.
        Assert.Matches("truncated|empty|not a binary glTF|cut short", e.Message);
    }

    [Fact]
    public void Damage_found_on_the_worker_fails_the_import_and_leaves_the_scene_as_it_was()
    {
        var scene = Fixtures.NewScene();
        var previous = scene.CreateObject("previous doll");
        var cut = Fixtures.TruncateBinaryChunk(Fixtures.Bytes(Fixtures.Godette), 4096);
        // Parse runs outside Assert.Throws and has to succeed on the shortened file, so the error
        // below can come from the import alone.
        var context = VrmLoader.CreateContext(VrmLoader.Parse("cut.vrm", cut));

        var e = Assert.Throws<ModelFormatException>(() => Fixtures.Pump(scene, context.LoadAsync(scene)));

        Assert.StartsWith("The glTF", e.Message);
        Assert.Equal([previous], scene.RootObjects);
        Assert.Null(context.Model);
    }

    /// <summary>
    /// The fox is a readable binary glTF and is turned down for lacking VRM data; the FBX file
    /// already fails as a container.
    /// </summary>
    [Theory]
    [InlineData("gltf/Fox.glb", "not VRM")]
    [InlineData("fbx/box.fbx", "not a binary glTF")]
    public void Files_that_are_not_vrm_are_refused(string file, string message)
    {
        var e = Assert.Throws<ModelFormatException>(() => VrmLoader.Parse(file, Fixtures.Bytes(file)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_vrm_that_requires_draco_is_refused_by_name()
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.Sphere), j =>
        {
            // The extension is listed as used and as required. Assigning a new required list,
            // instead of adding to it, keeps the message down to this single name.
            j["extensionsUsed"]!.AsArray().Add("KHR_draco_mesh_compression");
            j["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression");
        });

        var e = Assert.Throws<ModelFormatException>(() => VrmLoader.Parse("draco.vrm", bytes));
        Assert.Equal("The file requires glTF extensions that are not supported: KHR_draco_mesh_compression.", e.Message);
    }

    [Fact]
    public void Odd_vrm_fields_are_skipped_rather_than_fatal()
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.Godette), j =>
        {
            var vrm = j["extensions"]!["VRM"]!;
            // Three kinds of oddity: text where a list of bones belongs, a bind with mesh 99 and a
            // text index, and a number as the title.
            vrm["humanoid"]!["humanBones"] = "everything";
            vrm["blendShapeMaster"]!["blendShapeGroups"]![1]!["binds"] = new JsonArray(new JsonObject { ["mesh"] = 99, ["index"] = "x" });
            vrm["meta"]!["title"] = 42;
        });
        var model = VrmLoader.CreateContext(VrmLoader.Parse("odd.vrm", bytes)).Load(Fixtures.NewScene());

        Assert.Empty(model.HumanBones);
        Assert.Contains(model.Warnings, w => w.Contains("avatar"));
        // The clip itself survives; it merely loses the bind that could not be read.
        Assert.Empty(model.BlendShapeProxy.GetClip(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.A))!.Binds);
        Assert.Equal("42", model.Meta.Title);
    }

    [Fact]
    public void Disposing_the_context_removes_its_model()
    {
        var scene = Fixtures.NewScene();
        var context = VrmLoader.CreateContext(VrmLoader.Parse(Fixtures.Sphere, Fixtures.Bytes(Fixtures.Sphere)));
        var model = Fixtures.Pump(scene, context.LoadAsync(scene));

        context.Dispose();

        Assert.True(model.Root.IsDestroyed);
        Assert.Empty(scene.RootObjects);
        Assert.Null(context.Model);
        // GetResult rethrows the exception itself, not wrapped in an AggregateException, so the
        // check works whether LoadAsync throws at once or through its task.
        Assert.Throws<ObjectDisposedException>(() => { context.LoadAsync(scene).GetAwaiter().GetResult(); });
    }

    [Fact]
    public void Disposing_during_the_import_cancels_it_without_leaving_objects()
    {
        var scene = Fixtures.NewScene();
        var context = VrmLoader.CreateContext(VrmLoader.Parse(Fixtures.Godette, Fixtures.Bytes(Fixtures.Godette)));

        var task = context.LoadAsync(scene);
        // No frame has run since LoadAsync was called, so the import is still unfinished when its
        // context goes away.
        context.Dispose();

        // ThrowsAny also accepts derived types such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => Fixtures.Pump(scene, task));
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void A_cancelled_token_cancels_the_import()
    {
        var scene = Fixtures.NewScene();
        using var cts = new CancellationTokenSource();
        var context = VrmLoader.CreateContext(VrmLoader.Parse(Fixtures.Sphere, Fixtures.Bytes(Fixtures.Sphere)));

        var task = context.LoadAsync(scene, cts.Token);
        cts.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => Fixtures.Pump(scene, task));
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void A_context_imports_once()
    {
        var scene = Fixtures.NewScene();
        var context = VrmLoader.CreateContext(VrmLoader.Parse(Fixtures.Sphere, Fixtures.Bytes(Fixtures.Sphere)));
        context.Load(scene);

        // A finished import uses up its context, even for the same scene. Importing again takes a
        // new context, which may be made from the same parsed file.
        Assert.Throws<InvalidOperationException>(() => context.Load(scene));
    }

    [Fact]
    public void Two_imports_of_one_file_share_nothing_mutable()
    {
        var scene = Fixtures.NewScene();
        var file = VrmLoader.Parse(Fixtures.Godette, Fixtures.Bytes(Fixtures.Godette));
        // Both contexts come from one parsed file, so state shared through it would show in the
        // checks below.
        var a = VrmLoader.CreateContext(file).Load(scene);
        var b = VrmLoader.CreateContext(file).Load(scene);

        a.BlendShapeProxy.ImmediatelySetValue(VrmBlendShapePreset.A, 1f);

        var faceB = b.Root.Transform.FindDeep("Face")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(0f, faceB.GetBlendShapeWeight(faceB.GetBlendShapeIndex("ah")));
        Assert.NotSame(a.Instance.Resources.Materials[0], b.Instance.Resources.Materials[0]);
    }

    [Fact]
    public void An_imported_model_leaves_the_pixels_to_its_textures_and_each_can_drop_and_decode_them_again()
    {
        var scene = Fixtures.NewScene();
        var model = Fixtures.LoadVrm(scene, Fixtures.Godette);
        var gltf = GltfReader.Read(Fixtures.Bytes(Fixtures.Godette));
        // Built by hand because the images of the loaded model's own glTF are not within reach
        // here. After the hand-over an image still reports itself decoded, but its pixels are gone
        // and just the encoded bytes remain.
        GltfResourceBuilder.Build(gltf, handOver: true);

        Assert.All(gltf.Images, image => Assert.True(image.IsDecoded && image.Pixels.IsEmpty && !image.Encoded.IsEmpty));
        var textures = model.Instance.Resources.Textures.OfType<Texture2D>().Distinct().ToList();
        Assert.NotEmpty(textures);
        foreach (var t in textures)
        {
            // A copy, so that the comparison does not depend on the array the texture is about to
            // release.
            var before = (byte[])t.Pixels.Clone();
            Assert.True(t.ReleasePixels(), t.Name);
            Assert.False(t.PixelsResident);
            // Reading Pixels decodes the image again, which is why PixelsResident has to be
            // checked before this line.
            Assert.Equal(before, t.Pixels);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // prepared ahead on a worker, as the doll's loads are
    public void Nothing_keeps_the_parsed_gltf_once_the_model_is_built(bool ahead)
    {
        var scene = Fixtures.NewScene();
        var context = VrmLoader.CreateContext(VrmLoader.Parse(Fixtures.Godette, Fixtures.Bytes(Fixtures.Godette)));
        if (ahead) context.PrepareAhead();
        var model = context.Load(scene);

        // An object with a finalizer outlives the collection that finds it dead, so a second one
        // follows once the finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.NotNull(context.Parsed);
        // Parsed is a weak reference; a failed TryGetTarget means the glTF has been collected.
        Assert.False(context.Parsed!.TryGetTarget(out _));
        Assert.True(model.Root.Transform.FindDeep("Face") is not null); // the model itself lives on
        // Keeps the context reachable during the collections, so the glTF must have been freed
        // while its context was still alive.
        GC.KeepAlive(context);
    }

    [Fact]
    public void A_model_built_again_after_a_hand_over_decodes_its_images_again()
    {
        var model = GltfReader.Read(Fixtures.Bytes(Fixtures.Godette));
        var first = GltfResourceBuilder.Build(model, handOver: true);
        // The first build took the pixels out of the images, so this one has to decode them from
        // the encoded bytes and arrive at the same result.
        var second = GltfResourceBuilder.Build(model);

        for (int i = 0; i < first.Textures.Count; i++)
            Assert.Equal(first.Textures[i]!.Pixels, second.Textures[i]!.Pixels);
    }

    [Fact]
    public void Images_no_material_names_stay_encoded_until_read()
    {
        var scene = Fixtures.NewScene();
        var model = Fixtures.LoadVrm(scene, Fixtures.Godette);
        // Gathers the textures that some material refers to, to set them against the thumbnail.
        var drawn = model.Instance.Resources.Materials.SelectMany(m => m.TextureNames.Select(m.GetTexture)).OfType<Texture2D>().ToHashSet();
        var thumbnail = model.Thumbnail!;

        Assert.DoesNotContain(thumbnail, drawn);
        Assert.All(drawn, t => Assert.True(t.PixelsResident, t.Name));
        Assert.False(thumbnail.PixelsResident); // only the VRM meta names it
        // Four bytes per pixel. Reading Pixels decodes the thumbnail, so this must come after the
        // check that it was not yet resident.
        Assert.Equal(thumbnail.Width * thumbnail.Height * 4, thumbnail.Pixels.Length);
        var gltf = GltfReader.Read(Fixtures.Bytes(Fixtures.Godette));
        // The meta holds a texture index, which leads to an image index and then to the encoded
        // bytes. Decoding those directly gives the pixels to compare with.
        Assert.Equal(Texture2D.FromImageBytes(gltf.Images[gltf.Textures[model.Meta.ThumbnailTexture].Image].Encoded.Span).Pixels, thumbnail.Pixels);
    }
}
