using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Animation;

/// <summary>
/// One running load flow: what it owns before its doll is placed, and whether it still counts.
/// Abandoning it (a newer request, or the scene manager going away) stops the flow at its next
/// resumption and releases what it had not yet handed over.
/// </summary>
internal sealed class DollLoadRequest(string kind, string displayName)
{
    private readonly CancellationTokenSource _cancel = new();

    public string Kind { get; } = kind;
    public string DisplayName { get; } = displayName;

    /// <summary>The host's request as it came ("builtin|Alice|Alice").</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>The import context until the doll is placed; then the scene manager owns it.</summary>
    public VrmImportContext? Context { get; set; }

    /// <summary>
    /// The doll this flow is building, beside the one on show, until it is swapped in with its
    /// success result; a failed or superseded flow removes it and the doll on show stays.
    /// </summary>
    public SceneObject? PlacedDoll { get; set; }

    /// <summary>The new doll's renderers, kept hidden while it is built and shown at the swap.</summary>
    public List<Renderer> HiddenRenderers { get; } = new();

    /// <summary>The result has gone to the host (or was attempted).</summary>
    public bool Finished { get; set; }

    public bool IsAbandoned => _cancel.IsCancellationRequested;
    public CancellationToken Token => _cancel.Token;

    public void Abandon()
    {
        if (IsAbandoned) return;
        _cancel.Cancel();
        ReleaseContext();
    }

    /// <summary>Disposes the context this flow still owns (cancelling its import if in flight).</summary>
    public void ReleaseContext()
    {
        var context = Context;
        Context = null;
        context?.Dispose();
    }

    /// <summary>Throws when the flow no longer counts, so it ends at its next step.</summary>
    public void ThrowIfAbandoned() => _cancel.Token.ThrowIfCancellationRequested();
}
