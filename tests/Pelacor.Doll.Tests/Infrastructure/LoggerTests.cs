/*
 * Checks that the static Logger passes level and text on to its target log, and which of its
 * methods carry the DEBUG condition. The constructor points Logger at a fresh EngineLog whose
 * RingLogSink keeps the entries for reading back, and Dispose unsets it after each test.
 */
using System.Diagnostics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Infrastructure;

// Logger's target is static: all tests that set it live in this class.
public class LoggerTests : IDisposable
{
    private readonly RingLogSink _sink = new();

    public LoggerTests()
    {
        var log = new EngineLog();
        log.AddSink(_sink);
        Logger.Target = log;
    }

    public void Dispose() => Logger.Target = null!; // back to the unset log

    [Fact]
    public void Each_call_writes_its_level_and_tag_prefix()
    {
        Logger.Log("Doll", "ready");
        Logger.LogWarning("Doll", "slow");
        Logger.LogError("Doll", "broken");
        Logger.LogError("plain");
        Logger.LogAlways("always");

        // Needs DEBUG defined when this project is compiled; otherwise the compiler drops the Log
        // and LogWarning calls above and three entries remain.
        Assert.Equal(
            [
                (LogLevel.Info, "[Doll] ready"),
                (LogLevel.Warning, "[Doll] slow"),
                (LogLevel.Error, "[Doll] broken"),
                (LogLevel.Error, "plain"),
                (LogLevel.Info, "always"),
            ],
            _sink.Entries.Select(e => (e.Level, e.Message)));
    }

    [Theory]
    [InlineData(nameof(Logger.Log), true)]
    [InlineData(nameof(Logger.LogWarning), true)]
    [InlineData(nameof(Logger.LogError), false)]
    [InlineData(nameof(Logger.LogAlways), false)]
    public void Only_info_and_warning_are_compiled_out_of_release_builds(string method, bool debugOnly)
    {
        // The lookup by name takes in all public overloads, such as the two forms of LogError, so
        // each must agree with debugOnly.
        foreach (var m in typeof(Logger).GetMethods().Where(m => m.Name == method))
        {
            var conditional = m.GetCustomAttributes(typeof(ConditionalAttribute), false).Cast<ConditionalAttribute>();
            Assert.Equal(debugOnly, conditional.Any(c => c.ConditionString == "DEBUG"));
        }
    }
}
