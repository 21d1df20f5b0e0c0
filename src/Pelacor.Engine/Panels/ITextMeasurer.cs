using System.Numerics;

namespace Pelacor.Engine;

/// <summary>Size of a line of text in pixels; the platform supplies the real font's metrics.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}
