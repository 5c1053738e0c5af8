namespace Brimwing.Game.Touch;

/// <summary>A rectangle in the control camera's world units (x, y of the lower-left corner).</summary>
public readonly record struct TouchZone(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
}
