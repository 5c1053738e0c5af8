using System.Numerics;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// Checks that a built level's course can be flown: gate spacing, trigger directions, and a
/// racing line (straight through each opening, then on to the next, through the builder's via
/// points) that stays clear of the terrain and of every solid object.
/// </summary>
public static class CourseCheck
{
    /// <summary>Clearance kept from solids: about a quadcopter's half-width.</summary>
    public const float Margin = 0.25f;

    /// <summary>Distance before and after each trigger that is flown straight through the opening.</summary>
    public const float ThroughRun = 2f;

    public const float MinSpacing = 10f, MaxSpacing = 70f;

    /// <summary>The racing line of the loop: start, then each gate's straight run and the via points after it, back to gate 1.</summary>
    public static List<Vector3> RacingLine(LevelBuilder level, Vector3 start)
    {
        var course = level.Course();
        var line = new List<Vector3> { start + new Vector3(0, 1, 0) };
        foreach (var gate in course)
        {
            line.Add(gate.Center - gate.Forward * ThroughRun);
            line.Add(gate.Center);
            line.Add(gate.Center + gate.Forward * ThroughRun);
            line.AddRange(level.ViasAfter(gate.Number));
        }
        line.Add(course[0].Center - course[0].Forward * ThroughRun);
        return line;
    }

    public static List<string> Run(LevelBuilder level, LevelData data)
    {
        var problems = new List<string>();
        var course = level.Course();
        for (int i = 0; i < course.Count; i++)
        {
            var gate = course[i];
            var previous = course[(i + course.Count - 1) % course.Count].Center;
            var next = course[(i + 1) % course.Count];
            float spacing = Vector3.Distance(gate.Center, next.Center);
            if (spacing < MinSpacing || spacing > MaxSpacing)
                problems.Add($"gates {gate.Number} and {next.Number} are {spacing:F1} apart");
            if (Vector3.Dot(gate.Forward, next.Center - previous) <= 0)
                problems.Add($"gate {gate.Number} faces away from the way from gate {(i + course.Count - 1) % course.Count + 1} to gate {next.Number}");
        }

        var start = data.Objects.Single(o => o.ResourcePath == TemplatePaths.StartPosition).Position;
        var line = RacingLine(level, start);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            // The first leg rises off the pad; ground clearance counts from its end.
            CheckTerrain(level.Terrain, i == 0 ? MathUtil.LerpUnclamped(line[0], line[1], 0.2f) : line[i], line[i + 1], problems, i);
            foreach (var obj in data.Objects)
            {
                if (Blocks(obj, line[i], line[i + 1]))
                    problems.Add($"leg {i} of the racing line ({Fmt(line[i])} to {Fmt(line[i + 1])}) hits {obj.ResourcePath} #{obj.Uid} at {Fmt(obj.Position)}");
            }
        }
        return problems;
    }

    private static void CheckTerrain(TerrainCanvas terrain, Vector3 a, Vector3 b, List<string> problems, int leg)
    {
        int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.5f));
        for (int s = 0; s <= steps; s++)
        {
            var p = MathUtil.LerpUnclamped(a, b, s / (float)steps);
            double ground = terrain.HeightAt(p.X, p.Z);
            if (p.Y < ground + 0.3)
            {
                problems.Add($"leg {leg} of the racing line runs into the ground at {Fmt(p)} (ground {ground:F1})");
                return;
            }
        }
    }

    private static bool Blocks(LevelObjectRecord obj, Vector3 a, Vector3 b)
    {
        var shapes = TemplateShapes.Of(obj.ResourcePath);
        if (shapes.Count == 0) return false;
        var inverse = Quaternion.Inverse(obj.Rotation);
        var scale = obj.Scale;
        var la = Vector3.Transform(a - obj.Position, inverse) / scale;
        var lb = Vector3.Transform(b - obj.Position, inverse) / scale;
        var margin = new Vector3(Margin) / Vector3.Abs(scale);
        foreach (var box in shapes)
        {
            if (SegmentHitsBox(la, lb, box.Min - margin, box.Max + margin))
                return true;
        }
        return false;
    }

    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = a[axis], delta = d[axis], lo = min[axis], hi = max[axis];
            if (Math.Abs(delta) < 1e-7f)
            {
                if (origin < lo || origin > hi) return false;
                continue;
            }
            float ta = (lo - origin) / delta, tb = (hi - origin) / delta;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = Math.Max(t0, ta);
            t1 = Math.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static string Fmt(Vector3 v) => $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})";
}
