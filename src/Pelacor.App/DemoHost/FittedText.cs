using Pelacor.Engine;

namespace Pelacor.App.DemoHost;

/// <summary>One line's fitted form, kept until its text or width changes, so steady frames measure nothing new.</summary>
public sealed class FittedText
{
    private string? _source;
    private float _width = -1;
    private bool _fromStart;
    private string _fitted = string.Empty;

    public string Get(string text, float width, ITextMeasurer measurer, float fontSize, bool fromStart = false)
    {
        if (ReferenceEquals(text, _source) && width == _width && fromStart == _fromStart) return _fitted;
        _source = text;
        _width = width;
        _fromStart = fromStart;
        _fitted = fromStart ? TextFit.Start(text, width, measurer, fontSize) : TextFit.End(text, width, measurer, fontSize);
        return _fitted;
    }
}
