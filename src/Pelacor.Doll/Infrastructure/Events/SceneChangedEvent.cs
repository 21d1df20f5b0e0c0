/*
 * Carries the scene names before and after a change; either stays null until set.
 */
namespace Pelacor.Infrastructure.Events;

public sealed class SceneChangedEvent
{
    public string? PreviousScene { get; set; }
    public string? CurrentScene { get; set; }
}
