using System.Numerics;

namespace Brimwing.Game.Levels.Format;

/// <summary>One placed object of a level: which template, where, and how it is shown.</summary>
public sealed record LevelObjectRecord
{
    /// <summary>The resource path of objects the writer leaves out (editor-side copies).</summary>
    public const string DuplicateName = "duplicate";

    /// <summary>The object's identifier, unique within the level (not checked by the reader).</summary>
    public int Uid { get; init; }

    /// <summary>Path of the object's template; the placed object carries it as its scene name.</summary>
    public string ResourcePath { get; init; } = "";

    public Vector3 Position { get; init; }

    /// <summary>World rotation, stored as (x, y, z, w).</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>The object's rigid body, if any, starts asleep.</summary>
    public bool SleepingStart { get; init; }

    /// <summary>Tint (red, green, blue; opacity 1), or null when the object has no colour of its own.</summary>
    public Vector3? Color { get; init; }

    /// <summary>Which of the template's variations is shown.</summary>
    public int VariationIndex { get; init; }
}
