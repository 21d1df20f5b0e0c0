namespace Pelacor.Engine.Raylib;

/// <summary>Counts the frames of a run with a frame limit, not counting those spent settling (see <see cref="WindowOptions.Settling"/>).</summary>
internal sealed class FrameBudget(WindowOptions options)
{
    private bool _settled = options.Settling is null;
    private double _settleStart = -1;

    public long Counted { get; private set; }

    /// <summary>Counts a finished frame; true when it was the last one the budget allows.</summary>
    public bool CountFrame(double nowSeconds)
    {
        if (!_settled)
        {
            if (_settleStart < 0) _settleStart = nowSeconds;
            _settled = !options.Settling!() || nowSeconds - _settleStart >= options.SettleSeconds;
            if (!_settled) return false;
        }
        Counted++;
        return options.Frames > 0 && Counted >= options.Frames;
    }
}
