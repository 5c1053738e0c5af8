namespace Brimwing.Engine.Physics;

/// <summary>Base of the components the physics world tracks (bodies and colliders).</summary>
public abstract class PhysicsComponent : Component
{
}
