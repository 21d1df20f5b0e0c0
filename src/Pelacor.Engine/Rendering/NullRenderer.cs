namespace Pelacor.Engine;

/// <summary>Draws nothing: headless runs and hosts without a display.</summary>
public sealed class NullRenderer : IRenderer
{
    public long FramesRendered { get; private set; }

    public void Render(Scene scene) => FramesRendered++;

    public void Dispose() { }
}
