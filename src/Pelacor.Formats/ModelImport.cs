using Pelacor.Engine;

namespace Pelacor.Formats;

/// <summary>
/// The one way a model file reaches the scene, whatever its format: everything heavy (reading,
/// decoding, making engine assets) in <c>prepare</c> on a worker, one hop to the main thread,
/// then <c>instantiate</c> makes the scene objects in that one frame. The superseding rule: an
/// import whose token is cancelled (by its caller, or because a newer load replaced it) never
/// reaches the scene, however far it got; the token is checked after the hop, right before
/// instantiation, and nothing in the scene exists before that.
/// </summary>
public static class ModelImport
{
    public static async Task<T> RunAsync<TPrepared, T>(Scene scene, Func<CancellationToken, TPrepared> prepare,
        Func<TPrepared, T> instantiate, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(instantiate);
        if (!scene.IsMainThread) throw new InvalidOperationException("Start an import on the scene's main thread.");
        var prepared = await Task.Run(() => prepare(cancel), cancel).ConfigureAwait(false);
        await scene.NextFrame();
        cancel.ThrowIfCancellationRequested();
        return instantiate(prepared);
    }

    /// <summary>The same with the worker's part already under way (started ahead of the request).</summary>
    public static async Task<T> RunAsync<TPrepared, T>(Scene scene, Task<TPrepared> prepared, Func<TPrepared, T> instantiate,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(prepared);
        ArgumentNullException.ThrowIfNull(instantiate);
        if (!scene.IsMainThread) throw new InvalidOperationException("Start an import on the scene's main thread.");
        var ready = await prepared.WaitAsync(cancel).ConfigureAwait(false);
        await scene.NextFrame();
        cancel.ThrowIfCancellationRequested();
        return instantiate(ready);
    }

    /// <summary>The same on the calling (main) thread, for tools and tests that own it.</summary>
    public static T Run<TPrepared, T>(Scene scene, Func<CancellationToken, TPrepared> prepare, Func<TPrepared, T> instantiate,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return instantiate(prepare(cancel));
    }
}
