namespace Brimwing.Game.Levels.Format;

/// <summary>A snap point (by identifier) and the UID of the object snapped to it.</summary>
public sealed record SnapLink(string SnapPointId, int Uid);
