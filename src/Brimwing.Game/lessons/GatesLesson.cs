using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Lessons;

/// <summary>
/// Three gates in a curve to the left, flown in order: a gate counts when the quad crosses its opening from the front
/// side through to the far side (the way its number faces), and only the next gate counts.
/// </summary>
public sealed class GatesLesson : Lesson
{
    public const string GatePrefix = "LessonGate ";
    public const int GateCount = 3;

    /// <summary>The opening: 2.6 m wide, 2.2 m high, its bottom 0.8 m above the ground.</summary>
    public const float OpeningWidth = 2.6f, OpeningHeight = 2.2f, OpeningBottom = 0.8f;

    public static readonly Color GateTint = new(1f, 0.45f, 0.1f, 1);

    /// <summary>Each gate's place (metres ahead, metres right of the start) and heading (degrees right of the start's).</summary>
    private static readonly (float Ahead, float Right, float Heading)[] Layout = { (10, -4, 0), (20, -12, -45), (23, -24, -90) };

    private readonly Vector3[] _centres = new Vector3[GateCount];
    private readonly Quaternion[] _rotations = new Quaternion[GateCount];
    private Vector3 _previous;
    private bool _havePrevious;

    public GatesLesson(LessonInfo info, LessonFrame frame) : base(info, frame)
    {
        for (int i = 0; i < GateCount; i++)
        {
            var (ahead, right, heading) = Layout[i];
            var ground = frame.OnGround(ahead, right);
            _centres[i] = ground + new Vector3(0, OpeningBottom + OpeningHeight / 2, 0);
            _rotations[i] = frame.Heading(heading);
            Add(new LessonProp(LessonPropKind.Gate, GatePrefix + (i + 1), _centres[i], _rotations[i], new Vector3(OpeningWidth, OpeningHeight, 0.14f), GateTint));
        }
    }

    /// <summary>Gates flown so far; the next is this one's index.</summary>
    public int Flown { get; private set; }

    public Vector3 GateCentre(int index) => _centres[index];
    public Quaternion GateRotation(int index) => _rotations[index];

    public override Vector3 AreaCentre => Frame.OnGround(14, -10);

    public override void Judge(in QuadSample quad, float dt)
    {
        var p = quad.Position;
        if (_havePrevious && Flown < GateCount && Crossed(_centres[Flown], _rotations[Flown], _previous, p))
        {
            Flown++;
            if (Flown == GateCount) Passed = true;
        }
        _previous = p;
        _havePrevious = true;
    }

    /// <summary>The step from <paramref name="from"/> to <paramref name="to"/> goes through the opening, front to back.</summary>
    public static bool Crossed(Vector3 centre, Quaternion rotation, Vector3 from, Vector3 to)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var a = Vector3.Transform(from - centre, inverse);
        var b = Vector3.Transform(to - centre, inverse);
        if (!(a.Z < 0 && b.Z >= 0)) return false;
        float t = -a.Z / (b.Z - a.Z);
        var at = a + (b - a) * t;
        return MathF.Abs(at.X) <= OpeningWidth / 2 && MathF.Abs(at.Y) <= OpeningHeight / 2;
    }

    public override float Progress => Flown / (float)GateCount;

    public override int WriteProgress(Span<char> into) => new LessonText(into).Add("Gates: ").Add(Flown).Add(" of 3").Length;

    public override Vector3 Target => _centres[Math.Min(Flown, GateCount - 1)];

    public override int TargetNumber => Math.Min(Flown, GateCount - 1) + 1;

    public override LessonMark Mark(int index) => index < Flown ? LessonMark.Done : index == Flown ? LessonMark.Next : LessonMark.Waiting;
}
