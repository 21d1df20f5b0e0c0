using Pelacor.Engine;

namespace Pelacor.Engine.Tests;

/// <summary>A scene with a seeded random and a log that tests can read.</summary>
internal static class TestScene
{
    public static (Scene Scene, RingLogSink Log) Create(int seed = 1)
    {
        var log = new EngineLog();
        var ring = new RingLogSink(4096);
        log.AddSink(ring);
        return (new Scene(log, seed), ring);
    }
}

/// <summary>Writes every callback it gets into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string>? Journal;
    public string Label = "r";

    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnFocusChanged(bool hasFocus) => Note("focus:" + hasFocus);
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroyed() => Note("destroy");
}
