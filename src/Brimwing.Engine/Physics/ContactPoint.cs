using System.Numerics;

namespace Brimwing.Engine.Physics;

/// <summary>
/// One contact point: where (midway between the two surfaces), the unit normal pointing from the other surface
/// towards this body, and the separation along it (negative while the surfaces overlap).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
