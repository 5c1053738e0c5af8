using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;
using Brimwing.Game.Lessons;

namespace Brimwing.Tests.Lessons;

/// <summary>The game headless on one physics step a frame, with a lesson chosen and its scene loaded, and a pilot on one input.</summary>
public sealed class LessonFixture
{
    public LessonFixture(string lesson, PilotInput input, string? dataFolder = null)
    {
        Host = new HeadlessHost(SceneTable.RegisterGame, frameSeconds: 0.02, dataFolder: dataFolder);
        Host.Prefs.SetInt("keyboardinput", input switch { PilotInput.Usb => 0, PilotInput.Touch => 1, _ => 2 });
        GameSession.Of(Host.Runtime).Lesson = LessonCatalog.Find(lesson);
        Host.Load(LessonScenes.FlightName);
        Pilot = new LessonPilot(Host, input);
    }

    public HeadlessHost Host { get; }
    public LessonPilot Pilot { get; }
    public LessonRunner Runner => Host.Scene.Find(LessonRunner.ObjectName)!.GetComponent<LessonRunner>()!;
    public Lesson Lesson => Runner.Lesson!;
    public LessonFrame Frame => Lesson.Frame;
    public bool Over => Runner.State is LessonState.Passed or LessonState.Failed;

    public string Text(string name) => Host.Scene.FindIncludingInactive(name)!.GetComponent<Text>()!.Value;
}
