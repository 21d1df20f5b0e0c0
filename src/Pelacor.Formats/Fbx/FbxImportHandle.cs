namespace Pelacor.Formats.Fbx;

/// <summary>One running import. <see cref="Cancel"/> stops it: no callback runs after it, and a model not yet handed over is never made.</summary>
public sealed class FbxImportHandle
{
    private readonly CancellationTokenSource _cancel = new();

    internal FbxImportHandle(FbxImportContext context) => Context = context;

    public FbxImportContext Context { get; }
    internal CancellationToken Token => _cancel.Token;
    public bool IsCancelled => _cancel.IsCancellationRequested;

    /// <summary>Ends when the import has reported its outcome (or was cancelled).</summary>
    public Task Completion => Done.Task;

    internal TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Cancel()
    {
        if (_cancel.IsCancellationRequested) return;
        _cancel.Cancel();
        Done.TrySetResult();
    }
}
