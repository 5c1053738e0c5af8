using System.Numerics;

namespace Brimwing.Game.Lessons;

/// <summary>
/// One lesson's rules: what it sets out on the field, how the quad's flight after each physics step counts towards
/// the pass, what its progress line says and where its target is. The runner (<see cref="LessonRunner"/>) adds what
/// every lesson shares: the take-off, the clock, the time limit, the area, the ceiling and the crash.
/// </summary>
public abstract class Lesson
{
    private readonly List<LessonProp> _props = new();

    protected Lesson(LessonInfo info, LessonFrame frame)
    {
        Info = info;
        Frame = frame;
    }

    public LessonInfo Info { get; }
    public LessonFrame Frame { get; }

    /// <summary>What the lesson sets out, in order; <see cref="Mark"/> takes an index into it.</summary>
    public IReadOnlyList<LessonProp> Props => _props;

    /// <summary>The point the area is measured from (horizontally).</summary>
    public virtual Vector3 AreaCentre => Frame.Origin;

    /// <summary>True once the quad's flight met the lesson's goal.</summary>
    public bool Passed { get; protected set; }

    /// <summary>Why the lesson was failed by its own rules (landing beside the pad), or null.</summary>
    public string? FailReason { get; protected set; }

    /// <summary>Judges one physics step of flight after take-off.</summary>
    public abstract void Judge(in QuadSample quad, float dt);

    /// <summary>How far along the lesson is, 0 to 1.</summary>
    public abstract float Progress { get; }

    /// <summary>Writes the progress line ("In the box: 4.2 of 10 s") and returns its length.</summary>
    public abstract int WriteProgress(Span<char> into);

    /// <summary>Where the pilot should be heading now.</summary>
    public abstract Vector3 Target { get; }

    /// <summary>The number the target's marker shows (the marker or gate to fly to), or 0 to show its distance.</summary>
    public virtual int TargetNumber => 0;

    /// <summary>How prop <paramref name="index"/> should look now.</summary>
    public abstract LessonMark Mark(int index);

    /// <summary>The stars a pass earns; by default by the seconds from take-off.</summary>
    public virtual int Stars(float seconds) => seconds <= Info.ThreeStarSeconds ? 3 : seconds <= Info.TwoStarSeconds ? 2 : 1;

    /// <summary>A line on how the pass went beyond its time ("0.3 m from the pad's centre"), or null.</summary>
    public virtual string? PassDetail => null;

    protected void Add(LessonProp prop) => _props.Add(prop);
}
