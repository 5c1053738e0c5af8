using System.Globalization;
using Brimwing.Engine;

namespace Brimwing.Game.Menu;

/// <summary>The pages of a list of rows (the records, the replays): which page is shown, and its footer.</summary>
public sealed class ListPages(int rowsPerPage)
{
    public int RowsPerPage => rowsPerPage;

    /// <summary>The page shown, from 0.</summary>
    public int Index { get; private set; }

    public int Count(int items) => Math.Max(1, (items + rowsPerPage - 1) / rowsPerPage);

    public void Turn(int by) => Index += by;

    /// <summary>Keeps the page within the list and returns the index of its first item.</summary>
    public int FirstItem(int items)
    {
        Index = Math.Clamp(Index, 0, Count(items) - 1);
        return Index * rowsPerPage;
    }

    /// <summary>
    /// "Page 2 of 3" on the footer's label; the footer (the label's parent, with the page buttons) shows only when
    /// there are pages to turn.
    /// </summary>
    public void ShowFooter(Text? label, int items)
    {
        if (label == null) return;
        int count = Count(items);
        label.Value = "Page " + (Index + 1).ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture);
        label.GameObject.Parent?.SetActive(count > 1);
    }
}
