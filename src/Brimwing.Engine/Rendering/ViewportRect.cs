/*
 * Describes a rectangle by corner and size; Full is 0,0,1,1.
 */
namespace Brimwing.Engine.Rendering;

public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}
