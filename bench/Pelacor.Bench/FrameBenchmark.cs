using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;

namespace Pelacor.Bench;

/// <summary>
/// Whole frames in a real window: logic, shadow map and a 100,000-triangle toon scene (ten spheres
/// of 10,000 triangles with a directional shadow, no outlines), unpaced. Needs a display: run it
/// under xvfb-run. Reported for reference, not a target.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class FrameBenchmark
{
    private Scene _scene = null!;
    private WindowHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No DISPLAY: run the frame benchmark under xvfb-run -a.");
        _scene = new Scene();
        var q = QualitySettings.For(_scene);
        q.VSyncCount = 0;
        q.ShadowResolution = ShadowResolution.Low;
        q.ShadowDistance = 10;

        var cam = _scene.CreateObject("Main Camera");
        cam.Tag = TagList.MainCamera;
        cam.Transform.Position = new Vector3(0, 2, -8);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        var sun = _scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();

        var sphere = PrimitiveMeshes.Sphere(0.45f, 100, 50); // 100 x 51 quads: about 10,000 triangles
        var mat = new Material(Shader.ToonName) { Color = new Color(0.9f, 0.7f, 0.6f) };
        for (int i = 0; i < 10; i++)
        {
            var o = _scene.CreateObject($"ball{i}");
            o.Transform.Position = new Vector3((i % 5 - 2) * 1.1f, (i / 5) * 1.1f, 0);
            o.AddComponent<MeshFilter>().Mesh = sphere;
            o.AddComponent<MeshRenderer>().Material = mat;
        }
        _host = new WindowHost(_scene, new WindowOptions { Width = 1280, Height = 720, PaceFrames = false, Title = "pelacor-bench" });
        for (int i = 0; i < 5; i++) _host.Step();
    }

    [Benchmark]
    public bool OneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
