using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Lessons;

/// <summary>
/// A figure 8 around two poles: from the middle between them, round one pole one way and the other pole the other way.
/// The turns are counted as the angle the quad sweeps around each pole from the middle on, once it first comes there, so
/// one loop round both poles (an O) counts nothing, and loops round one pole alone finish only half the figure.
/// </summary>
public sealed class FigureEightLesson : Lesson
{
    public const string PoleNames = "LessonPole ", MiddleName = "LessonMiddle";
    public const float PoleAhead = 9f, PoleSpacing = 10f, PoleHeight = 5f;

    /// <summary>How near the middle the quad must come to begin.</summary>
    public const float StartRadius = 2.5f;

    /// <summary>A round counts at 350° swept, so a loop that ends a little short of where it began still counts.</summary>
    public const float RoundDegrees = 350f;

    public static readonly Color LeftTint = new(0.95f, 0.2f, 0.15f, 1), RightTint = new(0.2f, 0.45f, 1f, 1), MiddleTint = new(1f, 1f, 1f, 1);

    private readonly Vector3[] _poles = new Vector3[2];
    private readonly float[] _angle = new float[2];
    private readonly double[] _swept = new double[2];
    private readonly Vector3 _middle;

    public FigureEightLesson(LessonInfo info, LessonFrame frame) : base(info, frame)
    {
        _poles[0] = frame.OnGround(PoleAhead, -PoleSpacing / 2);
        _poles[1] = frame.OnGround(PoleAhead, PoleSpacing / 2);
        _middle = frame.OnGround(PoleAhead, 0);
        Add(new LessonProp(LessonPropKind.Pole, PoleNames + 1, _poles[0], frame.Rotation, new Vector3(0.2f, PoleHeight, 0.2f), LeftTint));
        Add(new LessonProp(LessonPropKind.Pole, PoleNames + 2, _poles[1], frame.Rotation, new Vector3(0.2f, PoleHeight, 0.2f), RightTint));
        Add(new LessonProp(LessonPropKind.Ring, MiddleName, _middle + new Vector3(0, 0.3f, 0), frame.Rotation, new Vector3(2 * StartRadius, 0.06f, 2 * StartRadius), MiddleTint));
    }

    public override Vector3 AreaCentre => _middle;

    /// <summary>True once the quad has come to the middle and the rounds are counted.</summary>
    public bool Started { get; private set; }

    /// <summary>Degrees swept around pole 1 (left) and 2 (right) since the start, clockwise seen from above positive.</summary>
    public float Swept(int pole) => (float)(_swept[pole] * (180 / Math.PI));

    public Vector3 Pole(int index) => _poles[index];

    public override void Judge(in QuadSample quad, float dt)
    {
        var p = quad.Position;
        if (!Started)
        {
            if (new Vector2(p.X - _middle.X, p.Z - _middle.Z).Length() > StartRadius) return;
            // Counted from the middle itself, so a figure that ends where it began has swept whole turns.
            Started = true;
            for (int i = 0; i < 2; i++) _angle[i] = AngleAround(i, _middle);
        }
        for (int i = 0; i < 2; i++)
        {
            float a = AngleAround(i, p);
            float d = a - _angle[i];
            if (d > MathF.PI) d -= 2 * MathF.PI;
            else if (d < -MathF.PI) d += 2 * MathF.PI;
            _swept[i] += d;
            _angle[i] = a;
        }
        if (Rounds(Lead) >= 1 && Rounds(1 - Lead) >= 1) Passed = true;
    }

    /// <summary>The pole rounded furthest: its way round is the way that pole counts, and the other counts only the other way.</summary>
    private int Lead => Math.Abs(_swept[0]) >= Math.Abs(_swept[1]) ? 0 : 1;

    /// <summary>Rounds of pole <paramref name="pole"/> done the way the figure needs, 0 to 1.</summary>
    public float Rounds(int pole)
    {
        double round = RoundDegrees * Math.PI / 180;
        int lead = Lead;
        double swept = pole == lead ? Math.Abs(_swept[pole]) : Math.Max(0, -Math.Sign(_swept[lead]) * _swept[pole]);
        return (float)Math.Min(1, swept / round);
    }

    /// <summary>Clockwise seen from above: from the start's forward towards its right.</summary>
    private float AngleAround(int pole, Vector3 p)
    {
        var local = Frame.Local(p) - Frame.Local(_poles[pole]);
        return DetMath.Atan2(local.Y, local.X);
    }

    public override float Progress => Started ? (Rounds(0) + Rounds(1)) / 2 : 0;

    public override int WriteProgress(Span<char> into)
    {
        var t = new LessonText(into);
        if (!Started) return t.Add("Fly to the ring between the poles").Length;
        return t.Add("Red pole ").Add(Percent(Rounds(0))).Add(" %, blue pole ").Add(Percent(Rounds(1))).Add(" %").Length;
    }

    private static int Percent(float rounds) => (int)MathF.Floor(rounds * 100 + 1e-3f);

    public override Vector3 Target
    {
        get
        {
            if (!Started) return _middle + new Vector3(0, 2, 0);
            int lead = Lead;
            int next = Rounds(lead) < 1 ? lead : 1 - lead;
            return _poles[next] + new Vector3(0, PoleHeight * 0.6f, 0);
        }
    }

    public override LessonMark Mark(int index)
    {
        if (index == 2) return Started ? LessonMark.Done : LessonMark.Next;
        if (!Started) return LessonMark.Waiting;
        return Rounds(index) >= 1 ? LessonMark.Done : LessonMark.Next;
    }
}
