using System.Numerics;

namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// Assembles a concrete building from the building parts on a grid of 4-unit cells: a floor slab
/// per cell and level (level 0 on the ground, the top level is the roof), a wall panel per cell
/// edge and storey, and pillars at the inner grid points. Walls and slabs default to whole; the
/// level's author opens doors, windows, gaps and holes, which also gives the centres to fit gate
/// triggers into.
/// </summary>
public sealed class BuildingAssembler
{
    public const float Cell = 4f, StoreyHeight = 3.3f, SlabThickness = 0.3f;

    public enum Side { South, North, West, East }
    public enum WallKind { Solid, Window, Door, Broken, Missing }
    public enum SlabKind { Solid, Broken, Missing }

    private readonly LevelBuilder _level;
    private readonly Dictionary<(int Storey, Side Side, int Index), WallKind> _walls = new();
    private readonly Dictionary<(int Level, int X, int Z), SlabKind> _slabs = new();
    private readonly HashSet<(int Storey, int X, int Z)> _omittedPillars = new();
    private readonly List<(int Storey, int X, int Z, double Yaw)> _stairs = new();

    /// <param name="corner">The building's south-west corner at ground level (x, base y, z).</param>
    public BuildingAssembler(LevelBuilder level, Vector3 corner, int cellsX, int cellsZ, int storeys)
    {
        _level = level;
        Corner = corner;
        CellsX = cellsX;
        CellsZ = cellsZ;
        Storeys = storeys;
    }

    public Vector3 Corner { get; }
    public int CellsX { get; }
    public int CellsZ { get; }
    public int Storeys { get; }

    /// <summary>Pillars only at every other inner grid point (a chequer), for tall buildings with many storeys.</summary>
    public bool SparsePillars { get; set; }

    public float Width => CellsX * Cell;
    public float Depth => CellsZ * Cell;

    /// <summary>Top of the floor a storey stands on (storey 0 is the ground floor).</summary>
    public float FloorTop(int storey) => Corner.Y + storey * StoreyHeight + SlabThickness;

    public float RoofTop => FloorTop(Storeys);

    public Vector3 CellCenter(int x, int z, float y) => new(Corner.X + (x + 0.5f) * Cell, y, Corner.Z + (z + 0.5f) * Cell);

    public int Panels(Side side) => side is Side.South or Side.North ? CellsX : CellsZ;

    public void SetWall(int storey, Side side, int index, WallKind kind) => _walls[(storey, side, index)] = kind;

    public WallKind GetWall(int storey, Side side, int index) =>
        _walls.TryGetValue((storey, side, index), out var kind) ? kind : WallKind.Solid;

    public void SetSlab(int level, int x, int z, SlabKind kind) => _slabs[(level, x, z)] = kind;

    public SlabKind GetSlab(int level, int x, int z) =>
        _slabs.TryGetValue((level, x, z), out var kind) ? kind : SlabKind.Solid;

    /// <summary>Leaves out the pillar at inner grid point (x, z) of a storey (1 ≤ x &lt; CellsX).</summary>
    public void OmitPillar(int storey, int x, int z) => _omittedPillars.Add((storey, x, z));

    /// <summary>Stairs in a cell climbing from a storey to the next; the slab above is left open.</summary>
    public void AddStairs(int storey, int x, int z)
    {
        _stairs.Add((storey, x, z, 0));
        SetSlab(storey + 1, x, z, SlabKind.Missing);
    }

    /// <summary>Yaw that faces out of the building through a side.</summary>
    public static double OutwardYaw(Side side) => side switch
    {
        Side.South => 180,
        Side.North => 0,
        Side.West => -90,
        _ => 90,
    };

    /// <summary>World position of the bottom centre of a wall panel.</summary>
    public Vector3 WallBase(int storey, Side side, int index)
    {
        float y = FloorTop(storey), along = (index + 0.5f) * Cell;
        return side switch
        {
            Side.South => new(Corner.X + along, y, Corner.Z),
            Side.North => new(Corner.X + along, y, Corner.Z + Depth),
            Side.West => new(Corner.X, y, Corner.Z + along),
            _ => new(Corner.X + Width, y, Corner.Z + along),
        };
    }

    /// <summary>Centre and size of the opening of a wall panel (a missing panel leaves the whole storey height).</summary>
    public (Vector3 Center, Vector2 Size) WallOpening(int storey, Side side, int index)
    {
        var kind = GetWall(storey, side, index);
        var b = WallBase(storey, side, index);
        return kind switch
        {
            WallKind.Door => (b + new Vector3(0, 1.15f, 0), new Vector2(1.4f, 2.3f)),
            WallKind.Window => (b + new Vector3(0, 1.5f, 0), new Vector2(1.6f, 1.2f)),
            WallKind.Missing => (b + new Vector3(0, 1.5f, 0), new Vector2(3.4f, 2.6f)),
            _ => throw new InvalidOperationException($"wall {side} {index} of storey {storey} has no opening"),
        };
    }

    /// <summary>Centre and size of the hole in a broken slab (or the whole cell of a missing one).</summary>
    public (Vector3 Center, Vector2 Size) SlabHole(int level, int x, int z)
    {
        var center = CellCenter(x, z, Corner.Y + level * StoreyHeight + SlabThickness / 2);
        return GetSlab(level, x, z) switch
        {
            SlabKind.Broken => (center, new Vector2(1.8f, 1.8f)),
            SlabKind.Missing => (center, new Vector2(3.4f, 3.4f)),
            _ => throw new InvalidOperationException($"slab ({x}, {z}) of level {level} has no hole"),
        };
    }

    public void Build(LevelRandom random)
    {
        for (int level = 0; level <= Storeys; level++)
        for (int z = 0; z < CellsZ; z++)
        for (int x = 0; x < CellsX; x++)
        {
            var kind = GetSlab(level, x, z);
            if (kind == SlabKind.Missing) continue;
            var position = CellCenter(x, z, Corner.Y + level * StoreyHeight);
            _level.Add(kind == SlabKind.Broken ? TemplatePaths.FloorSlabBroken : TemplatePaths.FloorSlab, position,
                random.Next(0, 4) * 90, 1, kind == SlabKind.Broken ? random.Next(0, 2) : 0);
        }

        for (int storey = 0; storey < Storeys; storey++)
        {
            foreach (var side in new[] { Side.South, Side.North, Side.West, Side.East })
            for (int i = 0; i < Panels(side); i++)
            {
                var kind = GetWall(storey, side, i);
                if (kind == WallKind.Missing) continue;
                string path = kind switch
                {
                    WallKind.Window => TemplatePaths.WallWindow,
                    WallKind.Door => TemplatePaths.WallDoor,
                    WallKind.Broken => TemplatePaths.WallBroken,
                    _ => TemplatePaths.Wall,
                };
                _level.Add(path, WallBase(storey, side, i), OutwardYaw(side) + 180, 1, kind == WallKind.Broken ? random.Next(0, 2) : 0);
            }

            for (int z = 1; z < CellsZ; z++)
            for (int x = 1; x < CellsX; x++)
            {
                if (_omittedPillars.Contains((storey, x, z)) || (SparsePillars && (x + z) % 2 == 1)) continue;
                _level.Add(TemplatePaths.Pillar, new Vector3(Corner.X + x * Cell, FloorTop(storey), Corner.Z + z * Cell), 0);
            }
        }

        foreach (var (storey, x, z, yaw) in _stairs)
        {
            // Against the cell's west side, climbing north.
            var c = CellCenter(x, z, FloorTop(storey));
            _level.Add(TemplatePaths.Stairs, c + new Vector3(-Cell / 2 + 0.95f, 0, 0), yaw);
        }
    }
}
