using Brimwing.Engine;

namespace Brimwing.Game.Lessons;

/// <summary>
/// The look of one thing a lesson set out: its accent parts glow in the lesson's colour while it is the target, turn
/// green once done with, and stay dim while waiting their turn.
/// </summary>
public sealed class LessonPropView : Component
{
    public static readonly Color DoneColor = new(0.3f, 0.95f, 0.35f, 1);

    /// <summary>The materials of the parts that show the mark.</summary>
    public readonly List<Material> Accents = new();

    public Color Tint = Color.White;

    /// <summary>The mark shown; set through <see cref="Show"/>.</summary>
    public LessonMark Mark { get; private set; } = (LessonMark)(-1);

    public void Show(LessonMark mark)
    {
        if (mark == Mark) return;
        Mark = mark;
        var colour = mark switch
        {
            LessonMark.Next => Tint,
            LessonMark.Done => DoneColor,
            _ => Color.Lerp(Tint, new Color(0.45f, 0.47f, 0.5f, 1), 0.45f),
        };
        foreach (var m in Accents)
        {
            m.Color = colour.WithAlpha(m.Color.A);
            // The target glows: drawn without shading, so it reads from afar and in the shade.
            m.Unlit = mark == LessonMark.Next;
        }
    }
}
