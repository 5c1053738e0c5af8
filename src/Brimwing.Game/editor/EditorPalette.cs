/*
 * Shows object templates by category in a fixed set of row buttons that are relabelled instead of
 * recreated. Build makes the buttons once; ShowCategory and TurnPage change the shared category
 * and page, then call Fill, which rebuilds the item list and binds one page of it to the rows.
 * Build has to run before Fill, because Fill writes to the buttons and the page text.
 */
using System.Numerics;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.UI;

namespace Brimwing.Game.Editor;

/// <summary>
/// The editor's object palette down the left: a button per category, a page of the category's templates (for gates,
/// the next free gate number first), and the page buttons.
/// </summary>
internal sealed class EditorPalette(TrackEditor editor)
{
    private const int Rows = TrackEditor.PaletteRows;

    private static readonly string[] CategoryOrder =
    {
        TemplateCategories.Gates, TemplateCategories.GameLogic, TemplateCategories.GateFrames, TemplateCategories.Nature,
        TemplateCategories.Buildings, TemplateCategories.Props, TemplateCategories.Water,
    };

    private readonly GameObject[] _buttons = new GameObject[Rows];
    private readonly List<(string Label, string Id)> _items = new();
    private string _category = TemplateCategories.Gates;
    private int _page;
    private Text _pageText = null!;

    /// <summary>The gates are shown, whose first entry names the next free gate number.</summary>
    public bool ShowsGates => _category == TemplateCategories.Gates;

    public void Build(GameObject ui, Color panelColor)
    {
        var top = new Vector2(0, 1);
        var pal = UiFactory.CreateImage(ui, "palette", top, new Vector2(0, -52), new Vector2(232, 620), panelColor, ImageShape.RoundedRectangle);
        UiFactory.CreateText(pal, "palette_title", "Objects", top, new Vector2(8, -4), new Vector2(216, 24), 18, TextAnchor.MiddleLeft);
        for (int i = 0; i < CategoryOrder.Length; i++)
        {
            string cat = CategoryOrder[i];
            // Two columns: index 3 lands at x 118, y -60. The last of the seven categories starts
            // at y -120, which keeps it above the template rows that begin at -156.
            UiFactory.CreateButton(pal, "cat_" + cat, cat, "cat:" + cat, editor, top, new Vector2(6 + (i % 2) * 112, -30 - (i / 2) * 30), new Vector2(108, 27), 14);
        }
        for (int i = 0; i < Rows; i++)
        {
            // Id and label stay empty until Fill binds an item to the row.
            _buttons[i] = UiFactory.CreateButton(pal, "palette_row_" + i, "", "", editor, top, new Vector2(6, -156 - i * 30), new Vector2(220, 27), 15);
        }
        UiFactory.CreateButton(pal, "page_prev", "<", "page_prev", editor, new Vector2(0, 0), new Vector2(6, 6), new Vector2(40, 26), 16);
        UiFactory.CreateButton(pal, "page_next", ">", "page_next", editor, new Vector2(1, 0), new Vector2(-6, 6), new Vector2(40, 26), 16);
        _pageText = UiFactory.CreateText(pal, "page_text", "", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(120, 26), 14).GetComponent<Text>()!;
    }

    public void ShowCategory(string category)
    {
        _category = category;
        _page = 0;
        Fill();
    }

    public void TurnPage(int by)
    {
        // May leave the valid range, for instance -1 from the first page; Fill clamps it.
        _page += by;
        Fill();
    }

    public void Fill()
    {
        _items.Clear();
        if (_category == TemplateCategories.Gates)
        {
            int next = editor.NextFreeGateNumber();
            // A result of 0 or less adds no shortcut row. The 32 numbered gates are listed either
            // way, so the list holds 33 or 32 items.
            if (next > 0) _items.Add(($"Next gate: {next}", "place_next_gate"));
            for (int n = 1; n <= 32; n++) _items.Add(("Gate " + n, "place:" + GameLogicTemplates.GatePrefix + n));
        }
        else
        {
            foreach (var t in ObjectTemplates.All)
                if (t.Category == _category) _items.Add((t.DisplayName, "place:" + t.Path));
        }
        // Rounds up, with at least one page so that an empty category reads "1 / 1". With 33 items
        // and, say, 10 rows, (33 + 9) / 10 gives 4 pages.
        int pages = Math.Max(1, (_items.Count + Rows - 1) / Rows);
        _page = Math.Clamp(_page, 0, pages - 1);
        for (int i = 0; i < Rows; i++)
        {
            int k = _page * Rows + i;
            var b = _buttons[i];
            bool on = k < _items.Count;
            b.SetActive(on);
            if (!on) continue;
            var (label, id) = _items[k];
            // The object's name follows its item, so a filled row can no longer be found under its
            // "palette_row_" name.
            b.Name = id == "place_next_gate" ? "palette_next_gate" : "palette_" + label;
            b.GetComponent<Button>()!.Id = id;
            b.FindChild("Text")!.GetComponent<Text>()!.Value = label;
        }
        _pageText.Value = $"{_page + 1} / {pages}";
    }
}
