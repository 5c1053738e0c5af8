/*
 * Each corner joins one horizontal and one vertical flag, so TouchAbstractController can cast it
 * to AnchorsBase and test edges singly.
 */
namespace Brimwing.Game.Touch;

/// <summary>The four screen corners.</summary>
public enum Anchors
{
    LeftTop = AnchorsBase.Left | AnchorsBase.Top,
    LeftBottom = AnchorsBase.Left | AnchorsBase.Bottom,
    RightTop = AnchorsBase.Right | AnchorsBase.Top,
    RightBottom = AnchorsBase.Right | AnchorsBase.Bottom,
}
