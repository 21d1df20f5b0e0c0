namespace Pelacor.Engine;

/// <summary>Draw order bands; lower draws first. Queues above <see cref="TransparentThreshold"/> sort back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int TransparentThreshold = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
