using System.Numerics;
using Brimwing.Game.Lessons;

namespace Brimwing.Tests.Lessons;

/// <summary>How the scripted pilot flies each lesson right: the goals it flies to in turn.</summary>
public static class LessonFlights
{
    /// <summary>Frames (one physics step each) a flight may take before it is given up.</summary>
    public const int MaxFrames = 9000;

    public static void FlyRight(LessonFixture f)
    {
        var pilot = f.Pilot;
        var frame = f.Frame;
        switch (f.Lesson)
        {
            case HoverLesson:
                pilot.Goal = frame.AboveStart(0, 0, (HoverLesson.Bottom + HoverLesson.Top) / 2);
                pilot.FlyUntil(() => f.Over, MaxFrames);
                break;
            case LandingLesson landing:
                pilot.Goal = frame.AboveStart(0, 0, LandingLesson.ClimbHeight + 1);
                pilot.FlyUntil(() => landing.Climbed, MaxFrames);
                pilot.Goal = landing.PadTop + new Vector3(0, 1.5f, 0);
                pilot.FlyUntil(() => Horizontal(pilot.Position - landing.PadTop) < 0.15f && Speed(f) < 0.3f, MaxFrames);
                // Down gently onto the pad's middle, and the throttle off just above it (the ground effect would hold the quad up).
                pilot.Climb = 0.8f;
                pilot.Goal = landing.PadTop - new Vector3(0, 1, 0);
                pilot.FlyUntil(() => pilot.Position.Y - landing.PadTop.Y < 0.4f, MaxFrames);
                pilot.Fixed = (0, 0, 0, 0);
                pilot.FlyUntil(() => f.Over, MaxFrames);
                break;
            case TurnsLesson turns:
                pilot.Goal = frame.AboveStart(0, 0, 2);
                for (int i = 0; i < TurnsLesson.MarkerCount; i++)
                {
                    var to = turns.MarkerTop(i) - frame.Origin;
                    pilot.Heading = MathF.Atan2(to.X, to.Z);
                    int faced = i + 1;
                    pilot.FlyUntil(() => turns.Faced >= faced || f.Over, MaxFrames);
                }
                break;
            case FigureEightLesson eight:
                FlyFigureEight(f, eight, pilot);
                break;
            case GatesLesson gates:
                pilot.Speed = 5;
                for (int i = 0; i < GatesLesson.GateCount; i++)
                {
                    var centre = gates.GateCentre(i);
                    var through = Vector3.Transform(Vector3.UnitZ, gates.GateRotation(i));
                    int flown = i + 1;
                    pilot.Goal = centre - through * 4;
                    pilot.FlyUntil(() => Vector3.Distance(pilot.Position, centre - through * 4) < 1f, MaxFrames);
                    pilot.Goal = centre + through * 3;
                    pilot.FlyUntil(() => gates.Flown >= flown || f.Over, MaxFrames);
                }
                pilot.FlyUntil(() => f.Over, 200);
                break;
        }
    }

    /// <summary>Flies the lesson wrong in its own way and returns the reason it must fail with.</summary>
    public static string FlyWrong(LessonFixture f)
    {
        var pilot = f.Pilot;
        var frame = f.Frame;
        switch (f.Lesson)
        {
            case HoverLesson:
                // Full throttle straight up through the box and on.
                pilot.Fixed = (1, 0, 0, 0);
                pilot.FlyUntil(() => f.Over, MaxFrames);
                return LessonRunner.TooHighReason;
            case LandingLesson landing:
                // The climb, then straight back down onto the start pad instead of the orange one.
                pilot.Goal = frame.AboveStart(0, 0, LandingLesson.ClimbHeight + 1);
                pilot.FlyUntil(() => landing.Climbed, MaxFrames);
                pilot.Climb = 0.8f;
                pilot.Goal = frame.AboveStart(0, 0, -1);
                pilot.FlyUntil(() => pilot.Position.Y - frame.Origin.Y < 0.4f, MaxFrames);
                pilot.Fixed = (0, 0, 0, 0);
                pilot.FlyUntil(() => f.Over, MaxFrames);
                return "You landed beside the pad.";
            case TurnsLesson:
                // Up, then the pitch stick where the yaw stick should be: the quad drifts off instead of turning.
                pilot.Goal = frame.AboveStart(0, 0, 2);
                pilot.FlyUntil(() => pilot.Position.Y - frame.Origin.Y > 1.5f, MaxFrames);
                pilot.Fixed = (0.36f, 0, 0.4f, 0);
                pilot.FlyUntil(() => f.Over, MaxFrames);
                return LessonRunner.TooFarReason;
            case FigureEightLesson eight:
            {
                // Two loops round both poles together (an O), then hovering in the middle until the time is up.
                var middle = frame.AboveStart(FigureEightLesson.PoleAhead, 0, 2.5f);
                pilot.Goal = middle;
                pilot.FlyUntil(() => eight.Started, MaxFrames);
                pilot.Speed = 6;
                for (int k = 1; k <= 32; k++)
                {
                    pilot.Goal = middle + Rotate(-frame.Forward, 2 * MathF.PI * k / 16) * 9;
                    pilot.FlyUntil(() => Horizontal(pilot.Position - pilot.Goal!.Value) < 2.5f || f.Over, MaxFrames);
                }
                Assert.False(f.Over);
                // One pole counts as rounded; the other, rounded the same way, does not.
                Assert.Equal(0, Math.Min(eight.Rounds(0), eight.Rounds(1)));
                pilot.Goal = middle;
                pilot.FlyUntil(() => f.Over, MaxFrames);
                return LessonRunner.OutOfTimeReason;
            }
            case GatesLesson gates:
            {
                // Through gate 1 the wrong way, which does not count, then off across the field.
                var centre = gates.GateCentre(0);
                var through = Vector3.Transform(Vector3.UnitZ, gates.GateRotation(0));
                pilot.Goal = centre + through * 4 + frame.Right * 4;
                pilot.FlyUntil(() => Vector3.Distance(pilot.Position, pilot.Goal!.Value) < 1f, MaxFrames);
                pilot.Goal = centre + through * 4;
                pilot.FlyUntil(() => Vector3.Distance(pilot.Position, pilot.Goal!.Value) < 1f, MaxFrames);
                pilot.Goal = centre - through * 4;
                pilot.FlyUntil(() => Vector3.Distance(pilot.Position, pilot.Goal!.Value) < 1f, MaxFrames);
                Assert.Equal(0, gates.Flown);
                pilot.Speed = 8;
                pilot.Goal = frame.AboveStart(-80, 0, 3);
                pilot.FlyUntil(() => f.Over, MaxFrames);
                return LessonRunner.TooFarReason;
            }
        }
        throw new InvalidOperationException("No wrong flight for " + f.Lesson.Info.Id);
    }

    /// <summary>To the ring between the poles, then round the left pole clockwise and the right one anticlockwise, seen from above.</summary>
    private static void FlyFigureEight(LessonFixture f, FigureEightLesson eight, LessonPilot pilot)
    {
        var frame = f.Frame;
        const float height = 2.5f, radius = 3.5f;
        var middle = frame.AboveStart(FigureEightLesson.PoleAhead, 0, height);
        pilot.Goal = middle;
        pilot.FlyUntil(() => eight.Started, MaxFrames);
        pilot.Speed = 5;
        for (int pole = 0; pole < 2 && !f.Over; pole++)
        {
            var c = eight.Pole(pole);
            var centre = new Vector3(c.X, middle.Y, c.Z);
            // Around the pole from the side that faces the middle, 16 points.
            var fromMiddle = Vector3.Normalize(new Vector3(middle.X - centre.X, 0, middle.Z - centre.Z));
            for (int k = 1; k <= 17 && !f.Over; k++)
            {
                float a = (pole == 0 ? 1 : -1) * 2 * MathF.PI * k / 16;
                // Clockwise seen from above turns the start's forward towards its right.
                var dir = Rotate(fromMiddle, a);
                pilot.Goal = centre + dir * radius;
                pilot.FlyUntil(() => Horizontal(pilot.Position - pilot.Goal!.Value) < 2f || f.Over, MaxFrames);
            }
        }
        pilot.Goal = middle;
        pilot.FlyUntil(() => f.Over, 3000);
    }

    /// <summary>A horizontal direction turned by <paramref name="radians"/> clockwise seen from above (from +z towards +x).</summary>
    public static Vector3 Rotate(Vector3 d, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector3(d.X * c + d.Z * s, 0, -d.X * s + d.Z * c);
    }

    public static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static float Speed(LessonFixture f) => f.Pilot.Quad.GetComponent<Brimwing.Engine.Physics.Rigidbody>()!.Velocity.Length();
}
