using System.Globalization;
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Lessons;

/// <summary>
/// Climb above a ring 5 m over the start, then land on a pad off to the right: the quad resting on it for a second
/// passes, resting anywhere else fails. Stars go by how near the pad's centre it came down.
/// </summary>
public sealed class LandingLesson : Lesson
{
    public const string RingName = "LessonRing", PadName = "LessonPad";
    public const float ClimbHeight = 5f, RingDiameter = 3f;

    /// <summary>The pad: 2.4 m square, its top 0.15 m above the ground's highest point under it, 3 m ahead and 9 m right of the start.</summary>
    public const float PadHalf = 1.2f, PadThickness = 0.15f, PadAhead = 3f, PadRight = 9f;

    /// <summary>Seconds of rest that count as landed.</summary>
    public const float SettleSeconds = 1f;

    /// <summary>Landed within these distances of the centre: three and two stars.</summary>
    public const float ThreeStarOffset = 0.4f, TwoStarOffset = 0.8f;

    public static readonly Color RingTint = new(0.3f, 0.85f, 1f, 1), PadTint = new(1f, 0.55f, 0.12f, 1);

    private readonly Vector3 _ring, _padTop;
    private double _rest;
    // What the progress line shows, as of the last step.
    private float _height, _distance;
    private bool _onPad;

    public LandingLesson(LessonInfo info, LessonFrame frame) : base(info, frame)
    {
        _ring = frame.AboveStart(0, 0, ClimbHeight);
        var centre = frame.OnGround(PadAhead, PadRight);
        float top = centre.Y;
        for (int i = 0; i < 4; i++)
        {
            var corner = centre + frame.Forward * (i < 2 ? -PadHalf : PadHalf) + frame.Right * (i % 2 == 0 ? -PadHalf : PadHalf);
            top = MathF.Max(top, frame.Ground(corner.X, corner.Z));
        }
        _padTop = new Vector3(centre.X, top + PadThickness, centre.Z);
        Add(new LessonProp(LessonPropKind.Ring, RingName, _ring, frame.Rotation, new Vector3(RingDiameter, 0.12f, RingDiameter), RingTint));
        Add(new LessonProp(LessonPropKind.Pad, PadName, _padTop, frame.Rotation, new Vector3(2 * PadHalf, PadThickness, 2 * PadHalf), PadTint));
    }

    /// <summary>The middle of the pad's top.</summary>
    public Vector3 PadTop => _padTop;

    public bool Climbed { get; private set; }

    /// <summary>How far from the pad's centre the quad came to rest (after the pass).</summary>
    public float LandedOffset { get; private set; }

    public override Vector3 AreaCentre => (Frame.Origin + _padTop) / 2;

    public override void Judge(in QuadSample quad, float dt)
    {
        var p = quad.Position;
        _height = MathF.Max(0, p.Y - Frame.Origin.Y);
        _distance = Horizontal(p - _padTop).Length();
        _onPad = OnPad(p);
        if (!Climbed)
        {
            if (p.Y - Frame.Origin.Y >= ClimbHeight) Climbed = true;
            return;
        }
        _rest = quad.Resting ? _rest + dt : 0;
        if (_rest < SettleSeconds - dt / 2) return;
        if (OnPad(p))
        {
            LandedOffset = Horizontal(p - _padTop).Length();
            Passed = true;
        }
        else FailReason = "You landed beside the pad.";
    }

    /// <summary>Over the pad's top, low enough to stand on it.</summary>
    public bool OnPad(Vector3 p)
    {
        var d = p - _padTop;
        return MathF.Abs(Vector3.Dot(d, Frame.Forward)) <= PadHalf && MathF.Abs(Vector3.Dot(d, Frame.Right)) <= PadHalf && d.Y > -0.05f && d.Y < 0.4f;
    }

    public override int Stars(float seconds) => LandedOffset <= ThreeStarOffset ? 3 : LandedOffset <= TwoStarOffset ? 2 : 1;

    public override string? PassDetail => LandedOffset.ToString("0.0", CultureInfo.InvariantCulture) + " m from the pad's centre";


    public override float Progress => !Climbed
        ? 0.5f * Math.Clamp(_height / ClimbHeight, 0, 1)
        : 0.5f + 0.5f * (float)Math.Min(1, _onPad ? _rest / SettleSeconds : 0);

    public override int WriteProgress(Span<char> into)
    {
        var t = new LessonText(into);
        if (!Climbed) return t.Add("Height: ").AddTenths(Math.Min(_height, ClimbHeight)).Add(" of 5 m").Length;
        if (Passed) return t.Add("Landed on the pad").Length;
        if (_onPad) return t.Add("On the pad: hold still").Length;
        return t.Add("Pad: ").Add((int)MathF.Round(_distance)).Add(" m away").Length;
    }

    public override Vector3 Target => Climbed ? _padTop : _ring;

    public override LessonMark Mark(int index) => index == 0
        ? (Climbed ? LessonMark.Done : LessonMark.Next)
        : Passed ? LessonMark.Done : Climbed ? LessonMark.Next : LessonMark.Waiting;

    private static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);
}
