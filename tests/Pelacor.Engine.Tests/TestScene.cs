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

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnFocusChanged(bool hasFocus) => Note("focus:" + hasFocus);
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroy");
}
