namespace Brimwing.Game.Lessons;

/// <summary>
/// What the "Learn to fly" list and a lesson's screen say about one lesson, and the limits it is flown within.
/// </summary>
/// <param name="Id">The lesson's name in records.json and in scenarios ("hover").</param>
/// <param name="Number">Its place in the list, from 1.</param>
/// <param name="Title">"Hover".</param>
/// <param name="Summary">One line on the list.</param>
/// <param name="Guidance">The one line of guidance shown while it is flown.</param>
/// <param name="TimeLimitSeconds">From take-off; past it the lesson is failed.</param>
/// <param name="AreaRadius">How far (horizontally) from the lesson's centre the quad may go.</param>
/// <param name="Ceiling">How high above the start the quad may go.</param>
/// <param name="ThreeStarSeconds">A pass within this time from take-off earns three stars (lessons that judge by time).</param>
/// <param name="TwoStarSeconds">Within this, two stars; any slower pass one.</param>
public sealed record LessonInfo(string Id, int Number, string Title, string Summary, string Guidance,
    float TimeLimitSeconds, float AreaRadius, float Ceiling, float ThreeStarSeconds, float TwoStarSeconds);
