/*
 * Lets the user pick tools, paint layers and brush settings, and shows the selected object.
 * Buttons send their ids to the editor, while the two sliders write straight into its brush
 * properties. Build creates everything once and has to come first. After that Refresh compares the
 * editor's state with the last shown keys and rewrites only stale labels, and ShowLevelInfo
 * updates the object count line when it is called.
 */
using System.Numerics;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Content.Textures;
using Brimwing.Game.UI;

namespace Brimwing.Game.Editor;

/// <summary>
/// The editor's tool panel down the right: the tools, the paint layers, the brush's size and strength, the selected
/// object's buttons and tints, and the level's object count.
/// </summary>
internal sealed class EditorToolPanel(TrackEditor editor)
{
    /// <summary>
    /// Null until Build assigns them; Refresh and ShowLevelInfo rely on them without checking.
    /// </summary>
    private Text _infoText = null!, _selectionText = null!, _brushText = null!;
    private GameObject _selectionPanel = null!;

    // PERF: what each label last showed; a label's text is built again only when what it shows changed, so an
    // idle frame (the player looking around) builds no strings.
    private (float Radius, float Strength, EditorTool Tool)? _shownBrush;
    /// <summary>
    /// Holds each value the selection text depends on. A new value shown in that text has to join
    /// this key too, or the label will go stale when only that value changes. Null at first, so the
    /// first selection is always written.
    /// </summary>
    private (GameObject Obj, string Path, int Uid, int Variation, bool Snap)? _shownSelection;

    /// <summary>
    /// Readable from outside so that EditorScreen can add value bars to both sliders, which exist
    /// only after Build.
    /// </summary>
    public Slider SizeSlider { get; private set; } = null!;
    public Slider StrengthSlider { get; private set; } = null!;

    private Scene Scene => editor.Scene;

    public void Build(GameObject ui, Color panelColor)
    {
        var top = new Vector2(0, 1);
        var right = new Vector2(1, 1);
        var tools = UiFactory.CreateImage(ui, "tools", right, new Vector2(0, -52), new Vector2(232, 620), panelColor, ImageShape.RoundedRectangle);
        UiFactory.CreateText(tools, "tools_title", "Tools", top, new Vector2(8, -4), new Vector2(216, 24), 18, TextAnchor.MiddleLeft);
        (string Name, string Caption)[] toolButtons =
        {
            ("tool_select", "Select"), ("tool_raise", "Raise"), ("tool_lower", "Lower"),
            ("tool_smooth", "Smooth"), ("tool_flatten", "Flatten"), ("tool_paint", "Paint"),
        };
        // The caption doubles as the id's argument and is parsed as an EditorTool name, so
        // changing a caption here breaks its button unless the enum matches. Place has no button,
        // as it needs a template and is started from the palette. Three columns: index 4, Flatten,
        // lands at x 80, y -60.
        for (int i = 0; i < toolButtons.Length; i++)
            UiFactory.CreateButton(tools, toolButtons[i].Name, toolButtons[i].Caption, "tool:" + toolButtons[i].Caption, editor, top,
                new Vector2(6 + (i % 3) * 74, -30 - (i / 3) * 30), new Vector2(70, 27), 14);
        // Four layers in two columns, matching the range 0 to 3 to which EditorScreen clamps the
        // index.
        for (int l = 0; l < 4; l++)
            UiFactory.CreateButton(tools, "layer_" + l, TerrainTextureSet.Name(l), "layer:" + l, editor, top,
                new Vector2(6 + (l % 2) * 112, -96 - (l / 2) * 30), new Vector2(108, 27), 14);
        SizeSlider = UiFactory.CreateSlider(tools, "brush_size", 1, 200, true, editor.BrushRadius, top, new Vector2(16, -190), new Vector2(200, 20), "Brush size").GetComponent<Slider>()!;
        SizeSlider.ValueChanged += v => editor.BrushRadius = v;
        // The slider works in percent and the editor in fractions: a strength of 0.5 is shown as
        // 50, and the handler below divides by 100 again. The range 5 to 100 thus gives 0.05 to 1.
        StrengthSlider = UiFactory.CreateSlider(tools, "brush_strength", 5, 100, true, editor.BrushStrength * 100, top, new Vector2(16, -240), new Vector2(200, 20), "Strength").GetComponent<Slider>()!;
        StrengthSlider.ValueChanged += v => editor.BrushStrength = v / 100f;
        _brushText = UiFactory.CreateText(tools, "brush_text", "", top, new Vector2(8, -266), new Vector2(216, 22), 14, TextAnchor.MiddleLeft).GetComponent<Text>()!;

        // Parent of the selection's text, buttons and tints, so that Refresh can show or hide them
        // together.
        _selectionPanel = Scene.CreateObject("selection_panel", tools);
        UiFactory.AddRect(_selectionPanel, top, new Vector2(0, -292), new Vector2(232, 320));
        _selectionText = UiFactory.CreateText(_selectionPanel, "selection_text", "", top, new Vector2(8, 0), new Vector2(216, 40), 15, TextAnchor.UpperLeft).GetComponent<Text>()!;
        (string Name, string Caption, string Id)[] selButtons =
        {
            ("mode_move", "Move (G)", "mode:move"), ("mode_rotate", "Rotate (R)", "mode:rotate"), ("mode_scale", "Scale (T)", "mode:scale"),
            ("sel_delete", "Delete", "delete"), ("sel_duplicate", "Duplicate", "duplicate"), ("sel_frame", "Frame (F)", "frame"),
            ("var_prev", "Var -", "var_prev"), ("var_next", "Var +", "var_next"), ("snap", "Snap", "snap"),
        };
        for (int i = 0; i < selButtons.Length; i++)
            UiFactory.CreateButton(_selectionPanel, selButtons[i].Name, selButtons[i].Caption, selButtons[i].Id, editor, top,
                new Vector2(6 + (i % 3) * 74, -44 - (i / 3) * 30), new Vector2(70, 27), 13);
        UiFactory.CreateText(_selectionPanel, "tint_label", "Tint", top, new Vector2(8, -136), new Vector2(216, 20), 14, TextAnchor.MiddleLeft);
        // Four swatches to a line: index 5 lands at x 62, y -188. There is room for two lines,
        // since a third would start at -218 and run into the "No tint" button at -220.
        for (int i = 0; i < TrackEditor.TintSwatches.Length; i++)
        {
            var c = TrackEditor.TintSwatches[i];
            // The index in the id is looked up in TintSwatches again on a click, so button and
            // tint stay matched through that one array.
            UiFactory.CreateButton(_selectionPanel, "tint_" + i, "", "tint:" + i, editor, top, new Vector2(6 + (i % 4) * 56, -158 - (i / 4) * 30),
                new Vector2(52, 26), 12, new Color(c.X, c.Y, c.Z));
        }
        UiFactory.CreateButton(_selectionPanel, "tint_none", "No tint", "tint_none", editor, top, new Vector2(6, -220), new Vector2(108, 26), 13);
        // Stays empty until ShowLevelInfo is called; Refresh does not touch it.
        _infoText = UiFactory.CreateText(tools, "info_text", "", new Vector2(0, 0), new Vector2(8, 6), new Vector2(216, 44), 13, TextAnchor.LowerLeft).GetComponent<Text>()!;
    }

    /// <summary>The level's object count, the next free gate and whether it is saved (after each edit).</summary>
    public void ShowLevelInfo() =>
        _infoText.Value = $"{editor.Objects.Count} objects · next gate {editor.NextFreeGateNumber()}\n{(editor.HasUnsavedChanges ? "unsaved changes" : "saved")}";

    /// <summary>The brush line and the selected object's panel, rebuilt only when what they show changed.</summary>
    public void Refresh()
    {
        // The unset key differs from any real value, so the first call writes the line. The values
        // come from the editor, not the sliders, so changes made elsewhere show up too.
        if (_shownBrush != (editor.BrushRadius, editor.BrushStrength, editor.Tool))
        {
            _shownBrush = (editor.BrushRadius, editor.BrushStrength, editor.Tool);
            _brushText.Value = $"radius {editor.BrushRadius:0} · strength {editor.BrushStrength * 100:0}% · {editor.Tool}";
        }
        bool sel = editor.Selected != null;
        // Toggles the panel only when its state differs. The selection key is kept while the panel
        // is hidden, so selecting the same unchanged object again reuses the text.
        if (_selectionPanel.ActiveSelf != sel) _selectionPanel.SetActive(sel);
        if (sel)
        {
            // The record's fields, read from the components (a record per frame would allocate).
            var o = editor.Selected!;
            // An object without a TemplateInstance falls back to its own name as the path and to
            // variation 0.
            var ti = o.GetComponent<TemplateInstance>();
            string path = ti?.Path ?? o.Name;
            // A selected object must carry an EditorObject; this line fails without one.
            int uid = o.GetComponent<EditorObject>()!.Uid, variation = ti?.Variation ?? 0;
            var key = (o, path, uid, variation, editor.SnapEnabled);
            if (_shownSelection != key)
            {
                _shownSelection = key;
                var info = ObjectTemplates.Find(path);
                // Variations count from 0 but are shown from 1, so variation 2 of 4 reads "3/4". A
                // path with no known template shows the path itself and a count of 1.
                _selectionText.Value = $"{info?.DisplayName ?? path}  (uid {uid})\nvariation {variation + 1}/{info?.VariationCount ?? 1} · {(editor.SnapEnabled ? "snap on" : "snap off")}";
            }
        }
    }
}
