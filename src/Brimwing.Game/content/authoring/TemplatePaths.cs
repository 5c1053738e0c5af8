/*
 * Names the object templates that level code places. TemplateShapes keys its boxes by these
 * constants, and a path with no entry there, such as GrassTuft, counts as having no solid parts.
 * Race gates differ only by a number: Gate writes it after GatePrefix and GateNumber reads it
 * back. BuildAll gathers the fixed paths and the numbered gates into All once, when the class is
 * initialised.
 */
namespace Brimwing.Game.Content.Authoring;

/// <summary>Resource paths of the object templates the built-in levels place.</summary>
public static class TemplatePaths
{
    public const string StartPosition = "Objects/Game Logic/PlayerStartPosition";
    /// <summary>
    /// Only the stem of a path, so it is left out of All. The trailing space matters, because Gate
    /// appends the number straight after it.
    /// </summary>
    public const string GatePrefix = "Objects/Game Logic/Gate ";
    public const string Water = "Objects/Decoration/Water";

    public const string SquareGate = "Objects/Gates/Square Gate";
    public const string LargeSquareGate = "Objects/Gates/Large Square Gate";
    public const string ArchGate = "Objects/Gates/Arch Gate";
    public const string TallGate = "Objects/Gates/Tall Gate";
    public const string DoubleGate = "Objects/Gates/Double Gate";
    public const string Hurdle = "Objects/Gates/Hurdle";
    public const string FlagGate = "Objects/Gates/Flag Gate";

    public const string PineTree = "Objects/Nature/Pine Tree";
    public const string BroadleafTree = "Objects/Nature/Broadleaf Tree";
    public const string DeadTree = "Objects/Nature/Dead Tree";
    public const string Bush = "Objects/Nature/Bush";
    public const string Rock = "Objects/Nature/Rock";
    public const string Boulder = "Objects/Nature/Boulder";
    public const string RockSpire = "Objects/Nature/Rock Spire";
    public const string MesaRock = "Objects/Nature/Mesa Rock";
    public const string Cactus = "Objects/Nature/Cactus";
    public const string GrassTuft = "Objects/Nature/Grass Tuft";

    public const string Pole = "Objects/Props/Pole";
    public const string Flag = "Objects/Props/Flag";
    public const string Cone = "Objects/Props/Cone";
    public const string TyreStack = "Objects/Props/Tyre Stack";
    public const string Container = "Objects/Props/Container";
    public const string Ramp = "Objects/Props/Ramp";
    public const string LatticeTower = "Objects/Props/Lattice Tower";
    public const string PowerPole = "Objects/Props/Power Pole";
    public const string Wire = "Objects/Props/Wire";
    public const string Fence = "Objects/Props/Fence";
    public const string Barrel = "Objects/Props/Barrel";
    public const string PalletStack = "Objects/Props/Pallet Stack";

    public const string Wall = "Objects/Buildings/Wall";
    public const string WallWindow = "Objects/Buildings/Wall Window";
    public const string WallDoor = "Objects/Buildings/Wall Door";
    public const string WallBroken = "Objects/Buildings/Wall Broken";
    public const string FloorSlab = "Objects/Buildings/Floor Slab";
    public const string FloorSlabBroken = "Objects/Buildings/Floor Slab Broken";
    public const string Pillar = "Objects/Buildings/Pillar";
    public const string Stairs = "Objects/Buildings/Stairs";
    public const string Rubble = "Objects/Buildings/Rubble";

    /// <summary>
    /// Inclusive, and counting starts at 0, so there are 33 gate paths. BuildAll and GateNumber
    /// both take their limit from here.
    /// </summary>
    public const int LastGateNumber = 32;

    /// <summary>
    /// Does no range check: Gate(33) returns a string, but All does not hold it and GateNumber
    /// answers -1 for it.
    /// </summary>
    public static string Gate(int number) => GatePrefix + number;

    /// <summary>The gate number of a race-gate path, or -1 for any other path.</summary>
    public static int GateNumber(string path)
    {
        if (!path.StartsWith(GatePrefix, StringComparison.Ordinal)) return -1;
        // NumberStyles.None admits digits alone, so "Gate -1", "Gate +3" and a bare prefix give
        // -1, as does a number too large for an int. Leading zeros do parse: "Gate 07" gives 7,
        // though Gate(7) writes no zero.
        return int.TryParse(path.AsSpan(GatePrefix.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int n) && n <= LastGateNumber ? n : -1;
    }

    /// <summary>Every path a built-in level may use.</summary>
    public static IReadOnlyList<string> All { get; } = BuildAll();

    private static string[] BuildAll()
    {
        // The fixed paths are listed by hand, so a new constant stays out of All until it is added
        // here too.
        var list = new List<string>
        {
            StartPosition, Water, SquareGate, LargeSquareGate, ArchGate, TallGate, DoubleGate, Hurdle, FlagGate,
            PineTree, BroadleafTree, DeadTree, Bush, Rock, Boulder, RockSpire, MesaRock, Cactus, GrassTuft,
            Pole, Flag, Cone, TyreStack, Container, Ramp, LatticeTower, PowerPole, Wire, Fence, Barrel, PalletStack,
            Wall, WallWindow, WallDoor, WallBroken, FloorSlab, FloorSlabBroken, Pillar, Stairs, Rubble,
        };
        for (int i = 0; i <= LastGateNumber; i++) list.Add(Gate(i));
        return list.ToArray();
    }
}
