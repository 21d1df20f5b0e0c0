using BenchmarkDotNet.Attributes;
using Pelacor.Animation;
using Pelacor.App.Setup;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Vrm;

namespace Pelacor.Bench;

/// <summary>
/// Whole frames of the default doll (Alice, set up as the VRM load flow sets her up, so she idles and
/// her mesh is skinned every frame) in the app's scene at 1280x720: logic, skinning, shadow map,
/// toon surfaces with outlines, with the window's multisampling off and at 4x. Needs a display: run
/// it under xvfb-run. Under software GL the figures are for comparing the two, not a target.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class DollFrameBenchmark
{
    private Scene _scene = null!;
    private WindowHost _host = null!;

    [Params(0, 4)]
    public int Msaa { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No DISPLAY: run the frame benchmark under xvfb-run -a.");
        _scene = new Scene(new EngineLog(), randomSeed: 1);
        _scene.Resources.AddRoot(Path.Combine(Formats.LoadCycleHarness.RepoRoot(), "assets"));
        DollScene.Build(_scene, new HostTargets(_scene));
        var q = QualitySettings.For(_scene);
        q.VSyncCount = 0;
        q.ShadowResolution = ShadowResolution.Low;
        q.ShadowDistance = 10f;
        var model = VrmLoader.CreateContext(VrmLoader.ParseFile(Path.Combine(Formats.LoadCycleHarness.RepoRoot(), "assets", "Characters", "Alice.vrm"))).Load(_scene);
        model.Root.AddComponent<VrmAutoSetup>();
        _host = new WindowHost(_scene, new WindowOptions
        {
            Width = 1280, Height = 720, PaceFrames = false, Resizable = false, Title = "pelacor-doll-bench", Msaa = Msaa,
            FixedFrameSeconds = 1f / 30f,
        });
        for (int i = 0; i < 30; i++) _host.Step();
    }

    [Benchmark]
    public bool DollFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
