/*
 * Names three collision detection modes; Discrete is the zero default.
 */
namespace Brimwing.Engine.Physics;

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic }
