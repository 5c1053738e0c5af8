using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Brimwing.Engine.Physics;

/// <summary>
/// Sizes the table of Jitter's dynamic tree that holds the potential contact pairs.
/// <para>
/// Jitter 2.13 keeps the pairs in an open-addressing table of at least 16,384 slots and walks every slot in each
/// step's narrow phase: about 14 µs a step on this kind of machine, most of a flying step, for the one to a few
/// dozen pairs a scene of ours ever has (its only moving body is the quad; static, trigger and kinematic pairs never
/// enter the table, see the world's tree filter). The library has no setting for the size, so a new world's empty
/// table is swapped for a small one. The table still grows by itself (to Jitter's own minimum and beyond) when a
/// scene needs more, and never shrinks below what it has, so a scene with many bodies works as before, only
/// without the saving.
/// </para>
/// <para>
/// The table is reached through two of the library's non-public members; when a later version renames them the
/// swap does not happen (the world works as it always did), <see cref="TrySize"/> says so, and <see cref="Apply"/>
/// puts it in the run's log once.
/// </para>
/// </summary>
internal static class PairTableSizing
{
    /// <summary>Slots of the table a new world starts with: a power of two with room for a few dozen pairs.</summary>
    public const int InitialSlots = 256;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? SlotsField =
        PairsField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Sizes a new world's table as <see cref="TrySize"/> does; the first time in a log that it cannot, says so there.</summary>
    public static bool Apply(World world, Log log)
    {
        if (TrySize(world)) return true;
        log.WarningOnce("physics.pair-table", "Physics: the pair table of Jitter's tree could not be made small (this Jitter "
            + "keeps it otherwise than 2.13 does); the worlds work as before, but every step walks the library's larger table.");
        return false;
    }

    /// <summary>
    /// Gives the world's still empty pair table <paramref name="slots"/> slots (a power of two). False when the table
    /// is not empty or cannot be reached; the world is then left as it was.
    /// </summary>
    public static bool TrySize(World world, int slots = InitialSlots)
    {
        if (slots <= 0 || (slots & (slots - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(slots), "A power of two is needed.");
        var tree = world.DynamicTree;
        if (tree.HashSetInfo.Item2 != 0) return false;
        var elementType = SlotsField?.FieldType.GetElementType();
        if (PairsField == null || SlotsField == null || elementType == null) return false;
        var table = PairsField.GetValue(tree);
        if (table == null) return false;
        try
        {
            SlotsField.SetValue(table, Array.CreateInstance(elementType, slots));
        }
        catch (ArgumentException) { return false; }
        return tree.HashSetInfo.Item1 == slots;
    }
}
