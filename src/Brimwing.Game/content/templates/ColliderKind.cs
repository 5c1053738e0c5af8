/*
 * Selects the collider that ColliderSpec.Create builds; its default arm handles ConvexHull.
 */
namespace Brimwing.Game.Content.Templates;

internal enum ColliderKind { Box, Sphere, Capsule, ConvexHull }
