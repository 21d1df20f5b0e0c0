/*
 * Checks how static and activity calls made through HostBridge reach the endpoint in force, and
 * what the caller gets when they cannot. A RecordingHostEndpoint stands in for the host: it lists
 * the calls it took and can be told to refuse a class, a method or the activity. The tests put an
 * endpoint in place with UseEndpoint, make their calls through the static methods, then read
 * host.Calls or the Reason of the HostCallException. The endpoint is reached through static
 * members, so its scope must open before the first call and is held in a using that restores the
 * previous one.
 */
using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Host;

public class HostBridgeTests
{
    private const string Bridge = "com.example.Bridge";

    [Fact]
    public void Calls_reach_the_endpoint_in_order_with_their_arguments()
    {
        var host = new RecordingHostEndpoint();
        using var _ = HostBridge.UseEndpoint(host);

        HostBridge.CallStatic(Bridge, "OnReady", "");
        HostBridge.CallActivity("setLocked", true);
        HostBridge.CallStatic(Bridge, "OnDone");
        // The cast passes one null text as the argument. It is recorded as OnClicked(null), unlike
        // the call without arguments above, which is recorded as OnDone().
        HostBridge.CallActivity("OnClicked", (string?)null);

        Assert.Equal(
        [
            "com.example.Bridge.OnReady(\"\")",
            "activity.setLocked(true)",
            "com.example.Bridge.OnDone()",
            "activity.OnClicked(null)",
        ], host.Calls.Select(c => c.ToString()));
        Assert.Equal(HostCallTarget.Activity, host.Calls[1].Target);
        Assert.Equal(true, host.Calls[1].Args[0]);
    }

    public static TheoryData<string, HostCallFailure> Failures => new()
    {
        { "no endpoint", HostCallFailure.NoEndpoint },
        { "no class", HostCallFailure.NoSuchClass },
        { "no method", HostCallFailure.NoSuchMethod },
        { "failing method", HostCallFailure.MethodFailed },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_static_call_the_host_cannot_take_throws_a_clear_exception(string setup, HostCallFailure expected)
    {
        var host = new RecordingHostEndpoint();
        // "no endpoint" matches no case here; it takes effect below, where UseEndpoint gets null
        // instead of the host.
        switch (setup)
        {
            case "no class": host.WithoutClass(Bridge); break;
            case "no method": host.WithoutMethod("OnReady"); break;
            case "failing method": host.FailMethod("OnReady", "boom"); break;
        }
        using var _ = HostBridge.UseEndpoint(setup == "no endpoint" ? null : host);

        var e = Assert.Throws<HostCallException>(() => HostBridge.CallStatic(Bridge, "OnReady", "x"));

        Assert.Equal(expected, e.Reason);
        Assert.Equal((Bridge, "OnReady"), (e.Target, e.Method));
        // The match is case-sensitive, so "no " covers the missing class and the missing method,
        // while the missing endpoint needs its own "No host".
        Assert.Contains(expected == HostCallFailure.MethodFailed ? "boom" : expected == HostCallFailure.NoEndpoint ? "No host" : "no ", e.Message);
        // A refused call leaves no record, and neither does one whose method was found but failed.
        Assert.Empty(host.Calls);
    }

    [Fact]
    public void A_missing_class_leaves_activity_calls_working()
    {
        var host = new RecordingHostEndpoint().WithoutClass(Bridge);
        using var _ = HostBridge.UseEndpoint(host);

        Assert.Throws<HostCallException>(() => HostBridge.CallStatic(Bridge, "OnReady", ""));
        HostBridge.CallActivity("onEnded");

        Assert.Equal("onEnded", Assert.Single(host.Calls).Method);
    }

    [Fact]
    public void Activity_calls_fail_without_a_current_activity()
    {
        var host = new RecordingHostEndpoint { HasActivity = false };
        using var _ = HostBridge.UseEndpoint(host);

        var e = Assert.Throws<HostCallException>(() => HostBridge.CallActivity("onEnded"));

        Assert.Equal(HostCallFailure.NoActivity, e.Reason);
    }

    [Fact]
    public void Only_texts_and_booleans_are_accepted_as_arguments()
    {
        var host = new RecordingHostEndpoint();
        using var _ = HostBridge.UseEndpoint(host);

        // The float is turned down with an ArgumentException rather than a HostCallException, and
        // before the endpoint records anything.
        Assert.Throws<ArgumentException>(() => HostBridge.CallStatic(Bridge, "OnTouched", 1.5f));
        Assert.Empty(host.Calls);
    }

    [Fact]
    public void Scopes_nest_and_restore_the_outer_endpoint()
    {
        var outer = new RecordingHostEndpoint();
        var inner = new RecordingHostEndpoint();
        using (HostBridge.UseEndpoint(outer))
        {
            // The inner scope ends with this statement, so "b" on the next line already goes to
            // the outer endpoint.
            using (HostBridge.UseEndpoint(inner)) HostBridge.CallActivity("a");
            HostBridge.CallActivity("b");
        }

        Assert.Equal("a", Assert.Single(inner.Calls).Method);
        Assert.Equal("b", Assert.Single(outer.Calls).Method);
    }
}
