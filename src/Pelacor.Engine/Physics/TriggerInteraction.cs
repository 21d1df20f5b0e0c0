/*
 * Chooses whether PhysicsWorld.Raycast considers trigger colliders or skips them.
 */
namespace Pelacor.Engine;

public enum TriggerInteraction
{
    Collide = 0,
    Ignore = 1,
}
