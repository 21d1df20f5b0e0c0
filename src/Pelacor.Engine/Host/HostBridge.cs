namespace Pelacor.Engine;

/// <summary>
/// Calls from the module into the host application: static methods of named host classes and
/// instance methods of the host's current activity. Each call is synchronous and made at once;
/// there is no queue and no retry. Arguments are texts (null allowed) or booleans.
/// <para>
/// The app connects one process-wide <see cref="Endpoint"/>. Tests use <see cref="UseEndpoint"/>,
/// which overrides it for the current flow of execution only, so tests running in parallel do
/// not see each other's calls.
/// </para>
/// A call with no endpoint, or one the endpoint cannot deliver, throws <see cref="HostCallException"/>;
/// senders guard their own calls.
/// </summary>
public static class HostBridge
{
    private const string ActivityTarget = "activity";

    private static volatile IHostEndpoint? _endpoint;
    private static readonly AsyncLocal<Scope?> Scoped = new();

    /// <summary>The process-wide endpoint; null until the app connects a host channel.</summary>
    public static IHostEndpoint? Endpoint
    {
        get => _endpoint;
        set => _endpoint = value;
    }

    /// <summary>The endpoint calls from this flow go to: the innermost scope's, else the process-wide one.</summary>
    public static IHostEndpoint? Current => Scoped.Value is { } scope ? scope.Endpoint : _endpoint;

    /// <summary>
    /// Sends this flow's calls (and those of tasks it starts) to <paramref name="endpoint"/> until
    /// the scope is disposed. A null endpoint stands for a host that is not connected.
    /// </summary>
    public static IDisposable UseEndpoint(IHostEndpoint? endpoint)
    {
        var scope = new Scope(endpoint, Scoped.Value);
        Scoped.Value = scope;
        return scope;
    }

    /// <summary>Calls a static method of the host class <paramref name="className"/>.</summary>
    public static void CallStatic(string className, string method, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(method);
        CheckArguments(args);
        var endpoint = Current ?? throw NotConnected(className, method);
        HostCallStatus status;
        try { status = endpoint.InvokeStatic(className, method, args); }
        catch (Exception e) when (e is not HostCallException)
        {
            throw new HostCallException(HostCallFailure.MethodFailed, className, method,
                $"Host method {className}.{method} failed: {e.Message}", e);
        }
        ThrowOnStatus(status, className, method, args.Length);
    }

    /// <summary>Calls an instance method of the host's current activity.</summary>
    public static void CallActivity(string method, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        CheckArguments(args);
        var endpoint = Current ?? throw NotConnected(ActivityTarget, method);
        HostCallStatus status;
        try { status = endpoint.InvokeActivity(method, args); }
        catch (Exception e) when (e is not HostCallException)
        {
            throw new HostCallException(HostCallFailure.MethodFailed, ActivityTarget, method,
                $"Host activity method {method} failed: {e.Message}", e);
        }
        ThrowOnStatus(status, ActivityTarget, method, args.Length);
    }

    private static void CheckArguments(object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(args);
        foreach (var a in args)
            if (a is not (null or string or bool))
                throw new ArgumentException($"Host call arguments are texts or booleans, not {a.GetType().Name}.", nameof(args));
    }

    private static HostCallException NotConnected(string target, string method) =>
        new(HostCallFailure.NoEndpoint, target, method, $"No host is connected; cannot call {Describe(target, method)}.");

    private static void ThrowOnStatus(HostCallStatus status, string target, string method, int argCount)
    {
        switch (status)
        {
            case HostCallStatus.Delivered:
                return;
            case HostCallStatus.NoSuchClass:
                throw new HostCallException(HostCallFailure.NoSuchClass, target, method,
                    $"The host has no class '{target}' (calling {method}).");
            case HostCallStatus.NoSuchMethod:
                throw new HostCallException(HostCallFailure.NoSuchMethod, target, method,
                    $"The host has no method {Describe(target, method)} taking {argCount} argument(s).");
            case HostCallStatus.NoActivity:
                throw new HostCallException(HostCallFailure.NoActivity, target, method,
                    $"The host has no current activity (calling {method}).");
            default:
                throw new HostCallException(HostCallFailure.MethodFailed, target, method,
                    $"Host call {Describe(target, method)} returned an unknown status {(int)status}.");
        }
    }

    private static string Describe(string target, string method) =>
        target == ActivityTarget ? "activity." + method : target + "." + method;

    private sealed class Scope(IHostEndpoint? endpoint, Scope? outer) : IDisposable
    {
        private bool _disposed;

        public IHostEndpoint? Endpoint { get; } = endpoint;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            // Scopes are expected to nest; restore the outer one when this one is still innermost.
            if (ReferenceEquals(Scoped.Value, this)) Scoped.Value = outer;
        }
    }
}
