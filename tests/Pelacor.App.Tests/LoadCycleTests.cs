using System.Runtime.CompilerServices;
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Testing;

namespace Pelacor.App.Tests;

/// <summary>
/// Dolls loaded and removed again through the scene manager in the app's own headless scene: a
/// removed doll must leave nothing behind, neither scene objects nor memory. The long run with
/// figures is the load-cycles benchmark; this is its short form.
/// </summary>
[Collection(DollSceneCollection.Name)]
public sealed class LoadCycleTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private const int Cycles = 20;

    private readonly Scene _scene;
    private readonly RecordingHostEndpoint _host = new();
    private readonly IDisposable _hostScope;

    public LoadCycleTests()
    {
        var log = new EngineLog();
        _scene = new Scene(log, randomSeed: 5);
        _scene.Resources.AddRoot(Path.Combine(FixturePaths.RepoRoot, "assets"));
        _hostScope = HostBridge.UseEndpoint(_host);
        DollScene.Build(_scene, new HostTargets(_scene));
        _scene.Step(Frame);
    }

    public void Dispose() => _hostScope.Dispose();

    [Theory]
    [InlineData("models/vrm0/Godette_vrm_v4.vrm", "Godette")]
    [InlineData("models/fbx/maya_kenney_character_7700_binary.fbx", "Kenney")]
    public void Removed_dolls_leave_no_objects_and_no_memory_behind(string fixture, string name)
    {
        string path = FixturePaths.Get(fixture);
        int objectsBefore = _scene.AllObjects().Count();
        var removed = new List<WeakReference>();
        var heap = new long[Cycles];
        for (int i = 0; i < Cycles; i++)
        {
            removed.Add(LoadAndRemove(path, name, i));
            Assert.Equal(objectsBefore, _scene.AllObjects().Count());
            heap[i] = CollectedHeap();
        }

        // Nothing holds a removed doll: every one of them is collectable.
        Assert.Equal("", string.Join(",", Enumerable.Range(0, Cycles).Where(i => removed[i].IsAlive).Select(i => "cycle " + (i + 1))));
        // And nothing else piles up: the heap after the last cycle is near the one after the fifth
        // (the first cycles warm caches that stay).
        Assert.True(heap[^1] <= heap[4] * 1.05 + 512 * 1024,
            $"managed heap {heap[4] / 1048576.0:0.00} MiB after cycle 5, {heap[^1] / 1048576.0:0.00} MiB after cycle {Cycles}");
    }

    [MethodImpl(MethodImplOptions.NoInlining)] // no reference to the doll may outlive this frame
    private WeakReference LoadAndRemove(string path, string name, int cycle)
    {
        _host.Clear();
        _scene.Messages.Post(SceneSetup.MessageManagerObject, "LoadDoll", "upload|" + path + "|" + name);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (_host.CallsTo(HostCallbacks.ON_DOLL_LOADED).Count == 0)
        {
            Assert.True(DateTime.UtcNow < until, $"no load result in cycle {cycle + 1}");
            _scene.Step(Frame);
            if (_scene.MainThread.Pending == 0) Thread.Sleep(1); // the import runs on workers
        }
        Assert.Equal("SUCCESS|" + name, (string)_host.CallsTo(HostCallbacks.ON_DOLL_LOADED)[0].Args[0]!);
        _scene.RunFor(1f, Frame); // a second of the doll's life: state changes, blinks
        var doll = new WeakReference(SceneManager.Instance!.CurrentDoll ?? throw new InvalidOperationException("no doll on show"));
        SceneManager.Instance!.CleanupCurrentDoll();
        _scene.RunFor(0.3f, Frame);
        return doll;
    }

    private static long CollectedHeap()
    {
        for (int g = 0; g < 3; g++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
