/*
 * Lists the five kinds of brush the editor tells apart.
 */
namespace Brimwing.Game.Editor;

public enum BrushKind { Raise, Lower, Smooth, Flatten, Paint }
