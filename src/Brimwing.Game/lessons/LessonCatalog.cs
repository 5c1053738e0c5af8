namespace Brimwing.Game.Lessons;

/// <summary>The lessons of "Learn to fly", in the order a newcomer flies them, and the rules each is flown by.</summary>
public static class LessonCatalog
{
    public const string Hover = "hover", Landing = "landing", Turns = "turns", FigureEight = "figure8", Gates = "gates";

    public static IReadOnlyList<LessonInfo> All { get; } = new[]
    {
        new LessonInfo(Hover, 1, "Hover", "Take off and hover in a box for 10 seconds",
            "Take off gently and hold the quad inside the green box for 10 seconds.", 60, 25, 20, 15, 25),
        new LessonInfo(Landing, 2, "Climb and land", "Climb to 5 m, then land on a pad",
            "Climb above the blue ring, then land gently on the orange pad.", 60, 30, 25, 0, 0),
        new LessonInfo(Turns, 3, "Turn on the spot", "Hover and turn to face four markers",
            "Hover over the pad and turn to face each glowing marker in turn.", 60, 6, 15, 12, 25),
        new LessonInfo(FigureEight, 4, "Figure 8", "Fly a figure 8 around two poles",
            "From the ring, fly a figure 8: round one pole one way, the other the other way.", 120, 30, 20, 30, 50),
        new LessonInfo(Gates, 5, "Three gates", "Fly through three gates in order",
            "Fly through the three gates in order, following the marker from 1 to 3.", 60, 45, 20, 15, 30),
    };

    /// <summary>The lesson of that name, or null.</summary>
    public static LessonInfo? Find(string? id)
    {
        foreach (var l in All)
            if (l.Id == id) return l;
        return null;
    }

    /// <summary>The lesson after <paramref name="id"/>, or null after the last.</summary>
    public static LessonInfo? Next(string id)
    {
        var l = Find(id);
        return l != null && l.Number < All.Count ? All[l.Number] : null;
    }

    /// <summary>The lesson's rules, laid out in <paramref name="frame"/>.</summary>
    public static Lesson Create(LessonInfo info, LessonFrame frame) => info.Id switch
    {
        Hover => new HoverLesson(info, frame),
        Landing => new LandingLesson(info, frame),
        Turns => new TurnsLesson(info, frame),
        FigureEight => new FigureEightLesson(info, frame),
        Gates => new GatesLesson(info, frame),
        _ => throw new ArgumentException($"No lesson \"{info.Id}\".", nameof(info)),
    };
}
