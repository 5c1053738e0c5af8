/*
 * Three exclusive handle modes; Move, being zero, is the default value.
 */
namespace Brimwing.Game.Editor;

public enum HandleMode { Move, Rotate, Scale }
