/*
 * Pairs each frame model with the centre and size of its opening, which LevelBuilder uses to size
 * the trigger and to set the frame so that its opening surrounds it.
 */
using System.Numerics;

namespace Brimwing.Game.Content.Authoring;

/// <summary>A gate frame template and the opening a trigger is fitted into (local to the frame's origin).</summary>
public sealed record GateFrame(string Path, Vector3 OpeningCenter, Vector2 OpeningSize)
{
    public static readonly GateFrame Square = new(TemplatePaths.SquareGate, new(0, 2.3f, 0), new(2.6f, 2.6f));
    public static readonly GateFrame LargeSquare = new(TemplatePaths.LargeSquareGate, new(0, 3.0f, 0), new(4f, 4f));
    /// <summary>
    /// The centre is half the opening's height, so the opening reaches the frame's origin level;
    /// Hurdle and Flag do the same.
    /// </summary>
    public static readonly GateFrame Arch = new(TemplatePaths.ArchGate, new(0, 1.75f, 0), new(3f, 3.5f));
    public static readonly GateFrame Tall = new(TemplatePaths.TallGate, new(0, 3.0f, 0), new(2f, 5f));
    /// <summary>
    /// Shares its model with DoubleUpper; only the opening's height differs, 2.3 against 5.1.
    /// </summary>
    public static readonly GateFrame DoubleLower = new(TemplatePaths.DoubleGate, new(0, 2.3f, 0), new(2.6f, 2.6f));
    public static readonly GateFrame DoubleUpper = new(TemplatePaths.DoubleGate, new(0, 5.1f, 0), new(2.6f, 2.6f));
    public static readonly GateFrame Hurdle = new(TemplatePaths.Hurdle, new(0, 0.6f, 0), new(3f, 1.2f));
    public static readonly GateFrame Flag = new(TemplatePaths.FlagGate, new(0, 1.5f, 0), new(4f, 3f));
}
