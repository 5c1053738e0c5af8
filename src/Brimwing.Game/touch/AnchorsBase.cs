namespace Brimwing.Game.Touch;

/// <summary>Edge flags an on-screen control is placed against.</summary>
[Flags]
public enum AnchorsBase
{
    Left = 1,
    Right = 2,
    Top = 4,
    Bottom = 8,
}
