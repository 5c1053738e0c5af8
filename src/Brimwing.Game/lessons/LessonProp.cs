using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Lessons;

/// <summary>The kinds of things a lesson sets out on the field.</summary>
public enum LessonPropKind
{
    /// <summary>A see-through box to hover in, drawn by its edges.</summary>
    Box,
    /// <summary>A landing pad standing on the ground; its size is its top's width, depth and thickness.</summary>
    Pad,
    /// <summary>A floating ring marking a height; its size's x is the diameter.</summary>
    Ring,
    /// <summary>A post with a board on top to face.</summary>
    Marker,
    /// <summary>A pole to fly around; its size's y is its height.</summary>
    Pole,
    /// <summary>A gate frame; its size is the opening's width and height, its position the opening's centre.</summary>
    Gate,
}

/// <summary>How a lesson wants one of its things to look at the moment.</summary>
public enum LessonMark
{
    /// <summary>Not yet the pilot's business.</summary>
    Waiting,
    /// <summary>The target now.</summary>
    Next,
    /// <summary>Done with (or, for the box, the quad is inside it).</summary>
    Done,
}

/// <summary>One thing a lesson sets out: its kind, its scene object's name, its place, heading and size.</summary>
public sealed record LessonProp(LessonPropKind Kind, string Name, Vector3 Position, Quaternion Rotation, Vector3 Size, Color Tint);
