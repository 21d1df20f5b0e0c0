/*
 * Runs the FBX importer from start to finish: callback order and threads, broken files,
 * cancelling, and the one-call async form. An import works in the background and needs the scene's
 * main thread to finish, so each test steps the scene itself until the handle or task completes.
 * Afterwards the tests check the recorded callbacks and what the scene holds.
 */
using Pelacor.Engine;
using Pelacor.Formats.Fbx;
using static Pelacor.Formats.Tests.Fbx.FbxFixtures;

namespace Pelacor.Formats.Tests.Fbx;

public class FbxImporterTests
{
    /// <summary>
    /// Steps the scene until the import completes. It sleeps between steps until there is posted
    /// work or the import is done, so no frames are wasted, and it throws if neither happens within
    /// 60 seconds.
    /// </summary>
    private static void Pump(Scene scene, FbxImportHandle handle)
    {
        while (!handle.Completion.IsCompleted)
        {
            if (!SpinWait.SpinUntil(() => handle.Completion.IsCompleted || scene.MainThread.Pending > 0, TimeSpan.FromSeconds(60)))
                throw new TimeoutException("The import never came back to the main thread.");
            scene.Step(1f / 30f);
        }
    }

    [Fact]
    public void Callbacks_come_on_the_main_thread_model_first_then_materials()
    {
        var scene = new Scene(randomSeed: 1);
        var parent = scene.CreateObject("Parent");
        var events = new List<string>();
        var threads = new List<int>();
        var callbacks = new FbxImportCallbacks
        {
            ModelReady = c => { events.Add("model " + c.RootObject!.Name + " active=" + c.RootObject.ActiveSelf); threads.Add(Environment.CurrentManagedThreadId); },
            MaterialsReady = c => { events.Add("materials"); threads.Add(Environment.CurrentManagedThreadId); },
            Progress = (_, p) => events.Add("progress " + p.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Error = e => events.Add("error " + e.InnerException?.Message),
        };

        var handle = FbxImporter.LoadModelFromFile(scene, PathOf(Kenney), callbacks, parent.Transform);
        Pump(scene, handle);

        // The model is handed over while still inactive, and its materials follow only after
        // progress has reached 1.
        Assert.Equal(["progress 0", "progress 0.8", "model maya_kenney_character_7700_binary active=False", "progress 1", "materials"], events);
        Assert.All(threads, t => Assert.Equal(scene.MainThreadId, t));
        Assert.Same(parent.Transform, handle.Context.RootObject!.Transform.Parent);
        // The root carries a component of the importer's own, which callers can expect to find on
        // it.
        Assert.NotNull(handle.Context.RootObject.GetComponent<FbxAssetUnloader>());
    }

    [Theory]
    [InlineData(BigEndian, "big-endian")]
    [InlineData(Fuzzed, "corrupt")]
    public void A_broken_file_reports_one_error_carrying_the_reason(string file, string words)
    {
        var scene = new Scene(randomSeed: 1);
        var errors = new List<FbxImportException>();
        bool model = false;
        var handle = FbxImporter.LoadModelFromFile(scene, PathOf(file), new FbxImportCallbacks { Error = errors.Add, ModelReady = _ => model = true });
        Pump(scene, handle);

        var e = Assert.Single(errors);
        // The callback receives a wrapper; the reader's own exception, with the reason in its
        // message, is the inner one.
        Assert.IsType<ModelFormatException>(e.InnerException);
        Assert.Contains(words, e.InnerException!.Message, StringComparison.OrdinalIgnoreCase);
        Assert.False(model);
        // A failed import must not leave a half-built object in the scene.
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void A_cancelled_import_leaves_nothing_and_calls_nothing()
    {
        var scene = new Scene(randomSeed: 1);
        int calls = 0;
        var handle = FbxImporter.LoadModelFromFile(scene, PathOf(SeedSan), new FbxImportCallbacks { ModelReady = _ => calls++, MaterialsReady = _ => calls++, Error = _ => calls++ });
        // Cancelled before the scene has made a single step, so nothing the import posts to the
        // main thread has run yet.
        handle.Cancel();
        // Gives the background work a moment to post something; the steps that follow would then
        // run it and expose a stray callback.
        Thread.Sleep(10);
        for (int i = 0; i < 5; i++) scene.Step(1f / 30f);

        Assert.True(handle.Completion.IsCompleted);
        Assert.Equal(0, calls);
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public async Task The_one_call_import_makes_skinned_renderers_with_bones_and_blend_shapes()
    {
        var scene = new Scene(randomSeed: 1);
        var task = FbxImporter.LoadAsync(scene, PathOf(SeedSan));
        while (!task.IsCompleted)
        {
            // Waits for posted work before each step, as Pump does, but on a task because this
            // form returns no handle.
            SpinWait.SpinUntil(() => task.IsCompleted || scene.MainThread.Pending > 0, TimeSpan.FromSeconds(60));
            scene.Step(1f / 30f);
        }
        // The task is already complete, so this only fetches the result or rethrows the import's
        // exception.
        var instance = await task;

        var renderers = instance.Root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        Assert.Equal(5, renderers.Count);
        // Every bone slot must be resolved to a transform; a null here would mean a bone of the
        // file was not matched to a scene object.
        Assert.All(renderers, r => Assert.All(r.Bones, b => Assert.NotNull(b)));
        var head = renderers.Single(r => r.SceneObject.Name == "head.1");
        Assert.Equal(43, head.BlendShapeCount);
        // Looks the name up and back again, so the index and name tables have to agree.
        Assert.Equal("lip_a", head.GetBlendShapeName(head.GetBlendShapeIndex("lip_a")));
        Assert.Equal(Shader.StandardName, head.Materials[0].Shader.Name);
    }
}
