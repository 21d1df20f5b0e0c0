/*
 * Measures the cost of one scene step when every object carries a component that updates each
 * frame and another that keeps a routine running. Setup builds and warms the scene, and Frame then
 * steps that same scene on each call, so state carries over between calls.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Pelacor.Engine;

namespace Pelacor.Bench;

/// <summary>One frame of 1,000 objects with a per-frame component each and 1,000 running routines.</summary>
[MemoryDiagnoser]
public class FrameDispatchBenchmark
{
    private Scene _scene = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Scene.Clock.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        private static readonly WaitSeconds Tick = new(0.01f);
        public int Count;

        protected override void OnStart() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                Count++;
                // Odd counts wait on Tick and even counts yield null: Count 1 gives Tick, 2 gives
                // null. Tick's 0.01 s is shorter than the 1/30 s step.
                yield return (Count & 1) == 0 ? null : Tick;
            }
        }
    }

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(new EngineLog(), 1);
        for (int i = 0; i < Objects; i++)
        {
            var o = _scene.CreateObject("o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Waiter>();
        }
        for (int i = 0; i < 10; i++) _scene.Step(1f / 30f); // starts done, lists settled
    }

    [Benchmark]
    public void Frame() => _scene.Step(1f / 30f);
}
