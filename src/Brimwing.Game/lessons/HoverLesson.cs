using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Lessons;

/// <summary>Take off and hold the quad inside a box over the start pad for ten seconds in one go; leaving it starts the count again.</summary>
public sealed class HoverLesson : Lesson
{
    public const string BoxName = "LessonBox";
    public const float HoldSeconds = 10;

    /// <summary>The box: 4 m square around the start, from 1 m to 3.5 m above the pad.</summary>
    public const float HalfWidth = 2f, Bottom = 1f, Top = 3.5f;

    public static readonly Color BoxTint = new(0.35f, 1f, 0.45f, 1);

    private readonly Vector3 _centre;
    private double _inside;

    public HoverLesson(LessonInfo info, LessonFrame frame) : base(info, frame)
    {
        _centre = frame.AboveStart(0, 0, (Bottom + Top) / 2);
        Add(new LessonProp(LessonPropKind.Box, BoxName, _centre, frame.Rotation, new Vector3(2 * HalfWidth, Top - Bottom, 2 * HalfWidth), BoxTint));
    }

    /// <summary>Seconds in the box since the quad last came into it.</summary>
    public double InsideSeconds => _inside;

    public bool Inside { get; private set; }

    public override void Judge(in QuadSample quad, float dt)
    {
        Inside = Contains(quad.Position);
        _inside = Inside ? _inside + dt : 0;
        if (_inside >= HoldSeconds - dt / 2) Passed = true;
    }

    public bool Contains(Vector3 p)
    {
        var d = p - _centre;
        return MathF.Abs(Vector3.Dot(d, Frame.Forward)) <= HalfWidth && MathF.Abs(Vector3.Dot(d, Frame.Right)) <= HalfWidth
            && MathF.Abs(d.Y) <= (Top - Bottom) / 2;
    }

    public override float Progress => (float)Math.Min(1, _inside / HoldSeconds);

    public override int WriteProgress(Span<char> into) =>
        new LessonText(into).Add("In the box: ").AddTenths(Math.Min(_inside, HoldSeconds)).Add(" of 10 s").Length;

    public override Vector3 Target => _centre;

    public override LessonMark Mark(int index) => Inside ? LessonMark.Done : LessonMark.Next;
}
