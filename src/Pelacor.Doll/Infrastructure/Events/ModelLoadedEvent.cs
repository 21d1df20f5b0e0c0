using Pelacor.Engine;

namespace Pelacor.Infrastructure.Events;

public sealed class ModelLoadedEvent
{
    public string? ModelPath { get; set; }
    public string? ModelName { get; set; }

    /// <summary>Root scene object of the loaded model.</summary>
    public SceneObject? ModelObject { get; set; }
}
