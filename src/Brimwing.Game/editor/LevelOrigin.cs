namespace Brimwing.Game.Editor;

/// <summary>Where the level in the editor came from.</summary>
public enum LevelOrigin { New, PlayerFile, BuiltIn }
