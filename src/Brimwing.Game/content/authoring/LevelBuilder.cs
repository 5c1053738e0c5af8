using System.Globalization;
using System.Numerics;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Content.Authoring;

/// <summary>One numbered race gate of a course: its trigger's centre, flight direction and opening.</summary>
public sealed record CourseGate(int Number, Vector3 Center, Vector3 Forward, Vector2 Opening);

/// <summary>
/// Collects a level's terrain, objects and race course, and turns them into the level data and
/// metadata blocks. Gates are numbered in the order they are added, from 1.
/// </summary>
public sealed class LevelBuilder
{
    private readonly List<LevelObjectRecord> _objects = new();
    private readonly List<PendingGate> _gates = new();
    private readonly List<List<Vector3>> _vias = new();
    private Vector2? _start;

    public LevelBuilder(string name, int skybox, TerrainCanvas terrain)
    {
        Name = name;
        Skybox = skybox;
        Terrain = terrain;
    }

    public string Name { get; }
    public int Skybox { get; }
    public TerrainCanvas Terrain { get; }
    public IReadOnlyList<LevelObjectRecord> Objects => _objects;

    public LevelObjectRecord Add(string path, Vector3 position, Quaternion rotation, Vector3 scale, int variation = 0, Vector3? color = null)
    {
        var record = new LevelObjectRecord
        {
            Uid = _objects.Count + 1,
            ResourcePath = path,
            Position = position,
            Rotation = rotation,
            Scale = scale,
            SleepingStart = false,
            Color = color,
            VariationIndex = variation,
        };
        _objects.Add(record);
        return record;
    }

    public LevelObjectRecord Add(string path, Vector3 position, double yawDegrees, float scale = 1, int variation = 0) =>
        Add(path, position, Rotation(yawDegrees), new Vector3(scale), variation);

    /// <summary>
    /// Places an object with its origin on the ground at x, z, sunk by <paramref name="sink"/> so
    /// that its base does not float over sloping ground.
    /// </summary>
    public LevelObjectRecord PlaceOnGround(string path, double x, double z, double yawDegrees, float scale = 1, int variation = 0, double sink = 0.1) =>
        Add(path, new Vector3((float)x, (float)(Terrain.HeightAt(x, z) - sink), (float)z), yawDegrees, scale, variation);

    /// <summary>
    /// Adds the next race gate: a frame placed so that its opening is centred on
    /// <paramref name="openingCenter"/>, and its numbered trigger there. With no heading, the gate
    /// faces from the previous gate toward the next one.
    /// </summary>
    public void Gate(GateFrame frame, Vector3 openingCenter, double? headingDegrees = null) =>
        _gates.Add(new PendingGate(frame, openingCenter, frame.OpeningSize, headingDegrees, 0));

    /// <summary>
    /// Adds the next race gate standing on the ground at x, z, on a small level pad so the
    /// opening keeps its height above the ground in front of and behind it.
    /// </summary>
    public void GateOnGround(GateFrame frame, double x, double z, double? headingDegrees = null)
    {
        double ground = Terrain.HeightAt(x, z);
        Terrain.FlattenDisc(x, z, frame.OpeningSize.X / 2 + 2.5, 5, ground);
        Gate(frame, new Vector3((float)x, (float)(ground - 0.05 + frame.OpeningCenter.Y), (float)z), headingDegrees);
    }

    /// <summary>
    /// Adds the next race gate as a trigger alone, fitted to an opening of the scenery (a door,
    /// window, missing wall or floor hole). A pitch of 90 points the trigger straight down.
    /// </summary>
    public void OpeningGate(Vector3 center, Vector2 opening, double headingDegrees, double pitchDegrees = 0) =>
        _gates.Add(new PendingGate(null, center, opening, headingDegrees, pitchDegrees));

    /// <summary>A point the racing line passes after the last gate added, before the next (for checks and previews).</summary>
    public void Via(Vector3 point)
    {
        while (_vias.Count < _gates.Count) _vias.Add(new List<Vector3>());
        _vias[_gates.Count - 1].Add(point);
    }

    /// <summary>Puts the start pad on the ground at x, z, facing gate 1.</summary>
    public void Start(double x, double z) => _start = new Vector2((float)x, (float)z);

    public int GateCount => _gates.Count;

    /// <summary>
    /// Horizontal distance from x, z to the course so far (gate to gate through the via points,
    /// closed back to gate 1, and the start's run-up): scenery keeps clear of it.
    /// </summary>
    public double CourseDistance(double x, double z)
    {
        var points = new List<Vector2>();
        for (int i = 0; i < _gates.Count; i++)
        {
            points.Add(new Vector2(_gates[i].Center.X, _gates[i].Center.Z));
            if (i < _vias.Count)
                foreach (var via in _vias[i]) points.Add(new Vector2(via.X, via.Z));
        }
        if (points.Count == 0) return double.MaxValue;
        points.Add(points[0]);
        double d = points.Count > 1 ? TerrainCanvas.DistanceToPolyline(x, z, points) : Vector2.Distance(points[0], new((float)x, (float)z));
        if (_start is { } s)
            d = Math.Min(d, TerrainCanvas.DistanceToPolyline(x, z, new[] { s, points[0] }));
        return d;
    }

    /// <summary>The course as it will be written (headings resolved).</summary>
    public IReadOnlyList<CourseGate> Course()
    {
        var list = new List<CourseGate>(_gates.Count);
        for (int i = 0; i < _gates.Count; i++)
        {
            var (yaw, pitch) = Heading(i);
            list.Add(new CourseGate(i + 1, _gates[i].Center, Forward(yaw, pitch), _gates[i].Opening));
        }
        return list;
    }

    /// <summary>Racing-line points flown after gate <paramref name="number"/> (1-based) and before the next.</summary>
    public IReadOnlyList<Vector3> ViasAfter(int number) =>
        number - 1 < _vias.Count ? _vias[number - 1] : Array.Empty<Vector3>();

    public (LevelData Data, LevelMetadata Metadata) Build()
    {
        if (_start is not { } start)
            throw new InvalidOperationException($"level '{Name}' has no start");
        if (_gates.Count == 0)
            throw new InvalidOperationException($"level '{Name}' has no gates");

        for (int i = 0; i < _gates.Count; i++)
        {
            var gate = _gates[i];
            var (yaw, pitch) = Heading(i);
            if (gate.Frame is { } frame)
                Add(frame.Path, gate.Center - frame.OpeningCenter, Rotation(yaw), Vector3.One, i % 3);
            Add(TemplatePaths.Gate(i + 1), gate.Center, Rotation(yaw, pitch), new Vector3(gate.Opening.X, gate.Opening.Y, 1));
        }

        var first = _gates[0].Center;
        double startYaw = DetMath.Atan2((double)(first.X - start.X), first.Z - start.Y) * 180 / Math.PI;
        double groundY = Terrain.HeightAt(start.X, start.Y) + 0.05;
        Add(TemplatePaths.StartPosition, new Vector3(start.X, (float)groundY, start.Y), startYaw);

        var data = new LevelData { Terrain = Terrain.ToRecord(), Objects = new List<LevelObjectRecord>(_objects) };
        var metadata = new LevelMetadata();
        metadata.Pairs.Add(new("Name", Name));
        metadata.Pairs.Add(new("Version", "5"));
        // The loader keeps the sky preset only when "Skybox" is the last pair.
        metadata.Pairs.Add(new("Skybox", Skybox.ToString(CultureInfo.InvariantCulture)));
        return (data, metadata);
    }

    public string BuildText()
    {
        var (data, metadata) = Build();
        return LevelText.Compose(LevelDataWriter.Write(data), LevelMetadataWriter.Write(metadata));
    }

    private (double Yaw, double Pitch) Heading(int index)
    {
        var gate = _gates[index];
        if (gate.Heading is { } heading) return (heading, gate.Pitch);
        var previous = _gates[(index + _gates.Count - 1) % _gates.Count].Center;
        var next = _gates[(index + 1) % _gates.Count].Center;
        return (YawTowards(previous, next), 0);
    }

    /// <summary>Yaw in degrees that turns +z toward the horizontal direction from a to b.</summary>
    public static double YawTowards(Vector3 a, Vector3 b) => DetMath.Atan2((double)(b.X - a.X), b.Z - a.Z) * 180 / Math.PI;

    /// <summary>
    /// Yaw (about y, turning +z toward +x) then pitch (positive tips +z down), computed in double
    /// precision so the stored floats do not depend on the platform's single-precision sine.
    /// </summary>
    public static Quaternion Rotation(double yawDegrees, double pitchDegrees = 0)
    {
        double y = yawDegrees * Math.PI / 360, p = pitchDegrees * Math.PI / 360;
        double sy = DetMath.Sin(y), cy = DetMath.Cos(y), sp = DetMath.Sin(p), cp = DetMath.Cos(p);
        return new Quaternion((float)(cy * sp), (float)(sy * cp), (float)(-sy * sp), (float)(cy * cp));
    }

    public static Vector3 Forward(double yawDegrees, double pitchDegrees = 0)
    {
        double y = yawDegrees * Math.PI / 180, p = pitchDegrees * Math.PI / 180;
        return new Vector3((float)(DetMath.Sin(y) * DetMath.Cos(p)), (float)-DetMath.Sin(p), (float)(DetMath.Cos(y) * DetMath.Cos(p)));
    }

    private sealed record PendingGate(GateFrame? Frame, Vector3 Center, Vector2 Opening, double? Heading, double Pitch);
}
