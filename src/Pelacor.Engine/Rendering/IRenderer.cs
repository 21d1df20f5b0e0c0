namespace Pelacor.Engine;

/// <summary>Draws a scene's cameras after each frame's logic.</summary>
public interface IRenderer : IDisposable
{
    void Render(Scene scene);
}
