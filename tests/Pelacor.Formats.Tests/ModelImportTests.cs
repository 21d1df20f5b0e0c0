/*
 * Checks how model imports divide their work between a worker thread and the scene's main thread.
 * ModelImport.RunAsync takes a preparation step and an instantiation step, and VrmLoader contexts
 * follow the same split, optionally with the preparation started early through PrepareAhead.
 * Because the second step waits for a frame of the scene, the tests drive each task with
 * Fixtures.Pump instead of blocking on it. Thread ids, frame counts and object counts recorded by
 * the callbacks show where and when each step ran.
 */
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

public class ModelImportTests
{
    [Fact]
    public void Preparation_runs_on_a_worker_and_the_instance_is_made_on_the_main_thread_one_frame_later()
    {
        var scene = Fixtures.NewScene();
        // Starting at -1 makes a callback that never ran fail the checks below, as managed thread
        // ids are positive.
        int prepared = -1, made = -1;
        long madeAtFrame = -1;
        var import = ModelImport.RunAsync(scene, _ => prepared = Environment.CurrentManagedThreadId,
            _ => { made = Environment.CurrentManagedThreadId; madeAtFrame = scene.Clock.FrameCount; return "model"; });
        Assert.Equal("model", Fixtures.Pump(scene, import));
        Assert.NotEqual(scene.MainThreadId, prepared);
        Assert.Equal(scene.MainThreadId, made);
        // The new scene has advanced by exactly one frame, the one in which the prepared result
        // crosses to the main thread.
        Assert.Equal(1L, madeAtFrame);
    }

    [Fact]
    public void An_import_cancelled_after_its_preparation_never_reaches_the_scene()
    {
        var scene = Fixtures.NewScene();
        using var cancel = new CancellationTokenSource();
        bool instantiated = false;
        // Cancelled on the worker, after the work is done: the hop must still drop it.
        var import = ModelImport.RunAsync(scene, _ => { cancel.Cancel(); return 1; }, _ => instantiated = true, cancel.Token);
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => Fixtures.Pump(scene, import));
        Assert.False(instantiated);
    }

    [Fact]
    public void A_VRM_context_made_from_a_path_reads_and_checks_the_file_on_the_worker()
    {
        var scene = Fixtures.NewScene();
        int readOn = -1;
        var path = Fixtures.PathOf("vrm0/sphere.vrm");
        // The context receives a function rather than bytes, so nothing needs reading until the
        // worker calls it.
        using var context = VrmLoader.CreateContext(path, p => { readOn = Environment.CurrentManagedThreadId; return File.ReadAllBytes(p); });
        var model = Fixtures.Pump(scene, context.LoadAsync(scene));
        Assert.NotEqual(scene.MainThreadId, readOn);
        Assert.Equal(VrmVersion.Vrm0, context.File.Version);
        Assert.Equal("sphere", model.Root.Name);
        // The finished import keeps the file's facts, not its bytes.
        Assert.Equal(new FileInfo(path).Length, context.File.Length);
        Assert.True(context.File.Bytes.IsEmpty);
    }

    [Fact]
    public void A_VRM_prepared_ahead_is_read_once_and_built_one_frame_after_its_load_starts()
    {
        var scene = Fixtures.NewScene();
        int reads = 0;
        var path = Fixtures.PathOf("vrm0/sphere.vrm");
        // The callback runs on another thread, hence the interlocked count here and the volatile
        // read in the wait below.
        using var context = VrmLoader.CreateContext(path, p => { Interlocked.Increment(ref reads); return File.ReadAllBytes(p); });
        context.PrepareAhead();
        context.PrepareAhead(); // once per context
        // Waits until the early read has begun without any load asking for it. The deadline of 30
        // seconds turns a read that never starts into a failed test instead of a hang.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (Volatile.Read(ref reads) == 0 && DateTime.UtcNow < until) Thread.Yield();
        long start = scene.Clock.FrameCount;
        var model = Fixtures.Pump(scene, context.LoadAsync(scene));
        // Preparing ahead saves no frame: the hop to the main thread is still counted from the
        // start of the load.
        Assert.Equal(1L, scene.Clock.FrameCount - start);
        Assert.Equal("sphere", model.Root.Name);
        // Two calls of PrepareAhead and one load share a single read.
        Assert.Equal(1, reads);
    }

    [Fact]
    public void A_bad_file_prepared_ahead_fails_its_load_with_the_format_message_and_a_disposed_one_leaves_nothing()
    {
        var scene = Fixtures.NewScene();
        int before = scene.AllObjects().Count();
        using (var bad = VrmLoader.CreateContext("bad.vrm", _ => []))
        {
            // PrepareAhead must not throw for a bad file; the error is kept and surfaces from
            // LoadAsync.
            bad.PrepareAhead();
            var e = Assert.Throws<ModelFormatException>(() => Fixtures.Pump(scene, bad.LoadAsync(scene)));
            Assert.Contains("The VRM file is empty.", e.Message);
        }
        var gone = VrmLoader.CreateContext(Fixtures.PathOf("vrm0/sphere.vrm"), File.ReadAllBytes);
        gone.PrepareAhead();
        gone.Dispose();
        Assert.Throws<ObjectDisposedException>(() => gone.PrepareAhead());
        // Five frames give work that was under way at the time of disposal a chance to reach the
        // scene, which it must not.
        for (int i = 0; i < 5; i++) scene.Step(1f / 30f);
        Assert.Equal(before, scene.AllObjects().Count());
    }

    /// <summary>
    /// The second case is as long as a binary glTF header but starts with the wrong magic, so it
    /// passes the check for emptiness and fails on its content.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "The VRM file is empty.")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "not a binary glTF")]
    public void A_bad_file_behind_a_path_fails_the_import_with_the_format_message_and_leaves_nothing(byte[] bytes, string message)
    {
        var scene = Fixtures.NewScene();
        int before = scene.AllObjects().Count();
        using var context = VrmLoader.CreateContext("bad.vrm", _ => bytes);
        var e = Assert.Throws<ModelFormatException>(() => Fixtures.Pump(scene, context.LoadAsync(scene)));
        Assert.Contains(message, e.Message);
        Assert.Equal(before, scene.AllObjects().Count());
    }
}

/// <summary>
/// Tests who owns the vertex arrays after a build: the model, which may be built again, or the one
/// mesh that took them.
/// </summary>
public class ArrayHandOverTests
{
    [Fact]
    public void A_single_use_build_hands_its_arrays_over_and_a_template_build_keeps_its_own()
    {
        var model = Gltf.GltfReader.Read(Fixtures.Bytes("gltf/Fox.glb"), sourceName: "Fox.glb");
        // TryGetArray exposes the array behind the Positions memory, so that identity can be
        // compared and not just content.
        var positions = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(model.Meshes[0].Positions, out var seg) ? seg.Array : null;
        Assert.NotNull(positions);

        var copied = Gltf.GltfResourceBuilder.Build(model);
        var again = Gltf.GltfResourceBuilder.Build(model);
        // The handing-over build comes last, because from then on the mesh and the model share one
        // array and a change to either would show in both.
        var handed = Gltf.GltfResourceBuilder.Build(model, handOver: true);

        Assert.NotSame(positions, MeshOf(copied).Vertices);
        // Two ordinary builds must not share an array with each other either.
        Assert.NotSame(MeshOf(copied).Vertices, MeshOf(again).Vertices);
        Assert.Same(positions, MeshOf(handed).Vertices);
        Assert.Equal(MeshOf(copied).Vertices, MeshOf(handed).Vertices);

        Mesh MeshOf(Gltf.GltfResources r) => r.Meshes.First();
    }
}
