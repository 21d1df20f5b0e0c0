using Pelacor.Animation;

namespace Pelacor.App.Setup;

/// <summary>
/// Whether the start model is still on its way in: it is requested after the first frame and
/// imports on a worker, so a run with a frame budget (a screenshot of the doll) waits for it.
/// </summary>
internal sealed class StartModelWatch
{
    // Frames to wait for a requested load to begin (it is delivered as a host message).
    private const int StartFrames = 5;
    private int _frames;
    private bool _requested;
    private bool _seenLoading;

    public void Requested() => _requested = true;

    /// <summary>Called once per frame by the frame host.</summary>
    public bool Settling()
    {
        _frames++;
        if (!_requested) return _frames <= 1; // the request comes after the first frame, if at all
        bool loading = SceneManager.Instance is { IsLoading: true };
        _seenLoading |= loading;
        return _seenLoading ? loading : _frames <= StartFrames + 1;
    }
}
