/*
 * Derives centre, far edges and a point test from a lower-left corner and size.
 */
using System.Numerics;

namespace Brimwing.Engine.UI;

/// <summary>A rectangle in canvas units, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    /// <summary>
    /// All four edges count as inside, so touching rectangles share them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
