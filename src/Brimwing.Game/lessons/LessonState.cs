namespace Brimwing.Game.Lessons;

/// <summary>Where a flown lesson stands.</summary>
public enum LessonState
{
    /// <summary>On the start pad: the lesson's clock starts at take-off.</summary>
    Waiting,
    Flying,
    Passed,
    Failed,
}
