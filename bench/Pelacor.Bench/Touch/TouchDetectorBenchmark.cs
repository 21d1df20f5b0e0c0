using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Bench.Touch;

/// <summary>
/// The touch detector's frame with two fingers down and a rotation under way: the detector alone,
/// and with the input state turning two finger moves into this frame's touches first.
/// </summary>
[MemoryDiagnoser]
public class TouchDetectorBenchmark
{
    private Scene _scene = null!;
    private InputState _input = null!;
    private TouchDetector _detector = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new EngineLog(), 1);
        _input = InputState.For(_scene);
        var camObj = _scene.CreateObject("Main Camera");
        camObj.Tag = TagList.MainCamera;
        camObj.Transform.Position = new Vector3(0f, 1f, -3f);
        camObj.AddComponent<Camera>();
        var doll = _scene.CreateObject("Doll");
        doll.AddComponent<SphereCollider>();
        _detector = doll.AddComponent<TouchDetector>();
        _detector.dollTransform = doll.Transform;
        _scene.Step(0.1f);
        _detector.Enabled = false; // the benchmark drives its frame

        _input.PushTouchDown(0, new Vector2(540f, 360f));
        _input.PushTouchDown(1, new Vector2(740f, 360f));
        _input.BeginFrame();
        _detector.HandleMobileTouchInput();
        Twist(20f);
        _detector.HandleMobileTouchInput();
        if (_detector.CurrentGesture != TouchDetector.DoubleFingerGesture.Rotate) throw new InvalidOperationException("not rotating");
    }

    // Both fingers on a circle of 100 px around the centre, turned by the angle.
    private void Twist(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f;
        var centre = new Vector2(640f, 360f);
        _input.PushTouchMove(0, centre - half);
        _input.PushTouchMove(1, centre + half);
        _input.BeginFrame();
    }

    [Benchmark]
    public void DetectorFrame() => _detector.HandleMobileTouchInput();

    [Benchmark]
    public void InputAndDetectorFrame()
    {
        Twist(++_frame % 2 == 0 ? 20f : 25f);
        _detector.HandleMobileTouchInput();
    }
}
