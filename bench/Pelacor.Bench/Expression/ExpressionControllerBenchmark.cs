using BenchmarkDotNet.Attributes;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Bench.Expression;

/// <summary>
/// One frame of the expression controller on a VRM-like face: a fade always under way (the
/// expression changes every ten frames), automatic blinks, every preset bound to two blend shapes
/// of a 60-shape mesh. The empty-scene frame is the engine's own cost per frame, for comparison.
/// </summary>
[MemoryDiagnoser]
public class ExpressionControllerBenchmark
{
    private const float FrameTime = 1f / 30f;

    private Scene _doll = null!;
    private Scene _empty = null!;
    private ExpressionController _controller = null!;
    private ExpressionCombination _surprisedHappy = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _doll = new Scene(randomSeed: 1);
        var root = _doll.CreateObject("Doll");
        var model = _doll.CreateObject("Model", root.Transform);
        var mesh = _doll.CreateObject("Face", model.Transform).AddComponent<BenchFaceMesh>();
        mesh.SetShapes(Enumerable.Range(0, 60).Select(i => "Shape" + i).ToArray());
        var presets = Enum.GetValues<VrmBlendShapePreset>().Where(p => p != VrmBlendShapePreset.Unknown).ToArray();
        var proxy = model.AddComponent<VrmBlendShapeProxy>();
        proxy.SetClips(presets.Select((p, i) => new VrmBlendShapeClip(VrmBlendShapeKey.CreateFromPreset(p),
        [
            new VrmBlendShapeBinding(mesh, i * 2),
            new VrmBlendShapeBinding(mesh, i * 2 + 1, 0.5f),
            new VrmBlendShapeBinding(mesh, 59, 0.1f), // one shape shared by every clip
        ])));
        _controller = root.AddComponent<ExpressionController>();
        _surprisedHappy = new ExpressionCombination("SurprisedHappy");
        _surprisedHappy.AddLayer(VRMExpression.Surprised, 0.5f);
        _surprisedHappy.AddLayer(VRMExpression.Happy, 0.7f);

        _empty = new Scene(randomSeed: 1);
        _empty.CreateObject("Nothing");

        // Warm up: start the component, build the proxy's index, run through a blink.
        for (int i = 0; i < 300; i++) Frame();
        _empty.Step(FrameTime);
    }

    [Benchmark]
    public void Frame()
    {
        switch (++_frame % 30)
        {
            case 0: _controller.SetExpression(VRMExpression.Happy, 1f, -1f); break;
            case 10: _controller.ApplyExpressionCombination(_surprisedHappy, -1f); break;
            case 20: _controller.SetExpression(VRMExpression.Sad, 0.8f, -1f); break;
        }
        _doll.Step(FrameTime);
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _empty.Step(FrameTime);
}
