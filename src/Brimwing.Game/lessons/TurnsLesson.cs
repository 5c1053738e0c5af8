using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Lessons;

/// <summary>
/// Hover over the start and turn on the spot to face four markers in turn: right, behind, left and ahead again, a
/// full turn to the right in quarters. A marker counts once the nose points within 10° of it for half a second with the
/// quad at least 1 m up.
/// </summary>
public sealed class TurnsLesson : Lesson
{
    public const string MarkerPrefix = "LessonMarker ";
    public const int MarkerCount = 4;
    public const float MarkerDistance = 10f, MarkerHeight = 4f;
    public const float FacingDegrees = 10f, HoldSeconds = 0.5f, MinHeight = 1f;

    public static readonly Color MarkerTint = new(1f, 0.8f, 0.15f, 1);

    private readonly Vector3[] _markers = new Vector3[MarkerCount];
    private double _hold;

    public TurnsLesson(LessonInfo info, LessonFrame frame) : base(info, frame)
    {
        for (int i = 0; i < MarkerCount; i++)
        {
            float degrees = 90f * (i + 1);
            var foot = frame.OnGround(0, 0) + frame.Direction(degrees) * MarkerDistance;
            foot.Y = frame.Ground(foot.X, foot.Z);
            _markers[i] = foot + new Vector3(0, MarkerHeight, 0);
            // Each board faces the start.
            Add(new LessonProp(LessonPropKind.Marker, MarkerPrefix + (i + 1), foot, frame.Heading(degrees + 180), new Vector3(0.9f, MarkerHeight, 0.9f), MarkerTint));
        }
    }

    /// <summary>Markers faced so far (0 to 4); the next to face is this one's index.</summary>
    public int Faced { get; private set; }

    /// <summary>The top of marker <paramref name="index"/> (from 0).</summary>
    public Vector3 MarkerTop(int index) => _markers[index];

    public override void Judge(in QuadSample quad, float dt)
    {
        if (Faced >= MarkerCount) return;
        bool facing = quad.Position.Y - Frame.Origin.Y >= MinHeight && Facing(quad.Position, quad.Forward, _markers[Faced]);
        _hold = facing ? _hold + dt : 0;
        if (_hold < HoldSeconds - dt / 2) return;
        Faced++;
        _hold = 0;
        if (Faced == MarkerCount) Passed = true;
    }

    /// <summary>The nose, seen from above, within <see cref="FacingDegrees"/> of the direction to <paramref name="target"/>.</summary>
    public static bool Facing(Vector3 position, Vector3 forward, Vector3 target)
    {
        var to = new Vector2(target.X - position.X, target.Z - position.Z);
        var nose = new Vector2(forward.X, forward.Z);
        if (to.LengthSquared() < 1e-6f || nose.LengthSquared() < 1e-6f) return false;
        float cos = Vector2.Dot(Vector2.Normalize(to), Vector2.Normalize(nose));
        return cos >= DetMath.Cos(FacingDegrees * (MathF.PI / 180f));
    }

    public override float Progress => Math.Min(1f, (Faced + (float)Math.Min(1, _hold / HoldSeconds)) / MarkerCount);

    public override int WriteProgress(Span<char> into) => new LessonText(into).Add("Markers faced: ").Add(Faced).Add(" of 4").Length;

    public override Vector3 Target => _markers[Math.Min(Faced, MarkerCount - 1)];

    public override int TargetNumber => Math.Min(Faced, MarkerCount - 1) + 1;

    public override LessonMark Mark(int index) => index < Faced ? LessonMark.Done : index == Faced ? LessonMark.Next : LessonMark.Waiting;
}
