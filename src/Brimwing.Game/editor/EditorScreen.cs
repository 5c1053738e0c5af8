/*
 * Builds the editor's on-screen controls and turns button ids into editor calls. Build creates the
 * bars and lets the palette, tool panel and dialogs add their own controls to one canvas.
 * ClickButton offers each id to the dialogs first, then matches whole ids, then splits
 * "kind:argument" ids. Refresh copies editor state back to the screen and uses the history version
 * to tell when an edit needs the slower updates. Build has to run before Refresh, which uses the
 * texts and sliders made there.
 */
using System.Globalization;
using System.Numerics;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.UI;

namespace Brimwing.Game.Editor;

/// <summary>
/// The editor's screen: the top bar and the status line, with the palette (<see cref="EditorPalette"/>), the tool panel
/// (<see cref="EditorToolPanel"/>) and the dialogs (<see cref="EditorDialogs"/>) as parts of their own, and what its
/// buttons do. Its buttons report to the editor, which hands their clicks here.
/// </summary>
internal sealed class EditorScreen
{
    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.13f, 0.86f);

    private readonly TrackEditor _editor;
    private readonly EditorPalette _palette;
    private readonly EditorToolPanel _tools;
    private readonly EditorDialogs _dialogs;
    /// <summary>
    /// Pairs each slider with its value bar, so that Refresh can resize the bars without looking
    /// them up.
    /// </summary>
    private readonly List<(Slider Slider, RectTransform Fill)> _fills = new();
    private GameObject _ui = null!;
    private Text _statusText = null!;
    /// <summary>
    /// Starts at -1 so that a history version of 0 or more counts as new and the first Refresh
    /// fills in the level info.
    /// </summary>
    private int _shownHistoryVersion = -1;
    /// <summary>
    /// Set by the first Exit press with work to lose; cleared in Refresh when the history version
    /// changes, so newer edits get their own warning.
    /// </summary>
    private bool _exitWarned;

    public EditorScreen(TrackEditor editor)
    {
        _editor = editor;
        _palette = new EditorPalette(editor);
        _tools = new EditorToolPanel(editor);
        _dialogs = new EditorDialogs(editor);
    }

    /// <summary>No dialog is open: the level takes the keys and the pointer.</summary>
    public bool Idle => _dialogs.Idle;

    /// <summary>The "Save as" dialog is open: the keys type its name.</summary>
    public bool TypingName => _dialogs.TypingName;

    private Scene Scene => _editor.Scene;

    public void Build()
    {
        _ui = UiFactory.CreateCanvas(Scene, "EditorUI");
        var top = new Vector2(0, 1);
        var bar = UiFactory.CreateImage(_ui, "topbar", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(2400, 48), PanelColor);
        // A pivot on the top edge makes the bar hang down from the top of the canvas instead of
        // straddling it.
        bar.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        (string Name, string Caption, string Id)[] topButtons =
        {
            ("new", "New", "new"), ("load", "Load", "load"), ("save", "Save", "save"), ("saveas", "Save as", "saveas"),
            ("reload", "Reload", "reload"), ("undo", "Undo", "undo"), ("redo", "Redo", "redo"), ("play", "Play", "play"),
            ("share", "Share", "share"),
        };
        // Running left edge of the next control: nine buttons at 82 each move it from 8 to 746, so
        // the sky label starts at 758 and the first sky button at 798.
        float x = 8;
        foreach (var b in topButtons)
        {
            UiFactory.CreateButton(_ui, b.Name, b.Caption, b.Id, _editor, top, new Vector2(x, -6), new Vector2(76, 36), 18,
                b.Id == "play" ? new Color(0.1f, 0.45f, 0.18f) : null);
            x += 82;
        }
        x += 12;
        UiFactory.CreateText(_ui, "skylabel", "Sky", top, new Vector2(x, -6), new Vector2(36, 36), 16);
        x += 40;
        for (int i = 1; i <= 6; i++)
        {
            // The sky preset buttons belong to the start-up script.
            UiFactory.CreateButton(_ui, "skybox" + i, i.ToString(CultureInfo.InvariantCulture), "skybox" + i, _editor.Startup, top, new Vector2(x, -6), new Vector2(34, 36), 18);
            x += 38;
        }
        UiFactory.CreateButton(_ui, "exittomainmenu", "Exit", "exittomainmenu", _editor, new Vector2(1, 1), new Vector2(-8, -6), new Vector2(76, 36), 18,
            new Color(0.45f, 0.14f, 0.1f));

        _palette.Build(_ui, PanelColor);
        _tools.Build(_ui, PanelColor);

        var status = UiFactory.CreateImage(_ui, "statusbar", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(2400, 30), PanelColor);
        status.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        _statusText = UiFactory.CreateText(_ui, "status", "", new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(800, 24), 16).GetComponent<Text>()!;

        // The dialogs are built before the loop below because it reads their size slider, just as
        // it reads the two sliders of the tool panel.
        _dialogs.Build(_ui);
        _palette.Fill();
        foreach (var sl in new[] { _tools.SizeSlider, _tools.StrengthSlider, _dialogs.NewSizeSlider }) AddFill(sl);
    }

    /// <summary>A bar inside the slider's track showing its value (the track itself is one plain image).</summary>
    private void AddFill(Slider s)
    {
        var o = UiFactory.CreateImage(s.GameObject, "Fill", new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(0, 14), new Color(0.95f, 0.7f, 0.2f),
            ImageShape.RoundedRectangle);
        var rt = o.GetComponent<RectTransform>()!;
        // With the pivot at the left edge, a wider bar grows to the right only. It starts with
        // width 0 and gets its real width in Refresh.
        rt.Pivot = new Vector2(0, 0.5f);
        // Keeps the bar out of pointer hits, so that it does not cover the slider it lies on.
        o.GetComponent<Image>()!.RaycastTarget = false;
        o.GetComponent<Image>()!.CornerRadius = 5;
        _fills.Add((s, rt));
    }

    /// <summary>Opens the "Save as" dialog again with the name typed before.</summary>
    public void OpenSaveAs(string typedName) => _dialogs.OpenSaveAs(typedName);

    public void TypeName(Input input) => _dialogs.TypeName(input);

    /// <summary>Sets the name in the "Save as" dialog, as typing would.</summary>
    public void TypeSaveAsName(string name) => _dialogs.TypeSaveAsName(name);

    /// <summary>
    /// Runs the action of a button id. Ids that match nothing, or whose argument does not parse,
    /// are ignored.
    /// </summary>
    public void ClickButton(string buttonID)
    {
        // A dialog that handles the id ends the matter here, so an id used by a dialog never
        // reaches the cases below.
        if (_dialogs.Click(buttonID)) return;
        switch (buttonID)
        {
            case "save": _editor.Save(); return;
            case "reload": _editor.Reload(); return;
            case "undo": _editor.Undo(); return;
            case "redo": _editor.Redo(); return;
            case "play": _editor.Play(); return;
            case "share": _editor.Share(); return;
            case "exittomainmenu":
                // Leaving drops unsaved work: the first press says so, the second leaves.
                if (_editor.History.HasWorkToLose && !_exitWarned)
                {
                    _exitWarned = true;
                    _editor.Popups.ShowText(TrackEditorHooks.UnsavedHeader, "There are unsaved changes.\nSave the level, or press Exit again to leave without saving.");
                    return;
                }
                // The start-up script does the actual leaving; without one the press has no
                // effect.
                _editor.Startup?.ClickButton("exittomainmenu");
                return;
            case "page_prev": _palette.TurnPage(-1); return;
            case "page_next": _palette.TurnPage(1); return;
            case "place_next_gate":
            {
                // The number is asked for again at the click instead of being read from the
                // button's label; 0 or less leaves the tool as it is.
                int n = _editor.NextFreeGateNumber();
                if (n > 0) _editor.SetTool(EditorTool.Place, GameLogicTemplates.GatePrefix + n);
                return;
            }
            // The "mode:" ids are matched whole here, because the split below has no "mode" kind.
            // Each also returns to the Select tool, whatever tool was active.
            case "mode:move": _editor.SetHandleMode(HandleMode.Move); _editor.SetTool(EditorTool.Select); return;
            case "mode:rotate": _editor.SetHandleMode(HandleMode.Rotate); _editor.SetTool(EditorTool.Select); return;
            case "mode:scale": _editor.SetHandleMode(HandleMode.Scale); _editor.SetTool(EditorTool.Select); return;
            case "delete": _editor.DeleteSelection(); return;
            case "duplicate": _editor.DuplicateSelection(); return;
            case "frame": _editor.FrameSelection(); return;
            case "var_prev": _editor.StepVariation(-1); return;
            case "var_next": _editor.StepVariation(1); return;
            case "snap": _editor.SnapEnabled = !_editor.SnapEnabled; return;
            case "tint_none": _editor.SetTint(null); return;
        }
        // Splits at the first colon only, so an argument may contain further colons. "tool:Raise"
        // gives kind "tool" and argument "Raise".
        int colon = buttonID.IndexOf(':');
        if (colon < 0) return;
        string kind = buttonID[..colon], arg = buttonID[(colon + 1)..];
        switch (kind)
        {
            case "cat": _palette.ShowCategory(arg); break;
            // Unknown template paths are dropped here, so the Place tool is not started for a
            // template that Find does not know.
            case "place": if (ObjectTemplates.Find(arg) != null) _editor.SetTool(EditorTool.Place, arg); break;
            case "tool" when Enum.TryParse<EditorTool>(arg, out var tool): _editor.SetTool(tool); break;
            // Choosing a layer also picks the Paint tool. The index is clamped to the four layers,
            // so "layer:7" would paint layer 3.
            case "layer" when int.TryParse(arg, out int l): _editor.PaintLayer = Math.Clamp(l, 0, 3); _editor.SetTool(EditorTool.Paint); break;
            // The cast to uint turns a negative index into a huge number, so one comparison
            // rejects both ends of the range.
            case "tint" when int.TryParse(arg, out int t) && (uint)t < TrackEditor.TintSwatches.Length: _editor.SetTint(TrackEditor.TintSwatches[t]); break;
        }
    }

    /// <summary>
    /// Brings the screen in line with the editor. Most writes are guarded by a comparison, so
    /// repeated calls with nothing changed leave texts and bars alone.
    /// </summary>
    public void Refresh()
    {
        if (_statusText.Value != _editor.StatusLine) _statusText.Value = _editor.StatusLine;
        _dialogs.Refresh();
        if (_editor.History.Version != _shownHistoryVersion)
        {
            _shownHistoryVersion = _editor.History.Version;
            _exitWarned = false;
            // An edit can take or free a gate number, which changes the "Next gate" entry. Other
            // categories list templates only, so they need no refill; Fill keeps the current page.
            if (_palette.ShowsGates) _palette.Fill();
            _tools.ShowLevelInfo();
        }
        foreach (var (sl, rt) in _fills)
        {
            // The 4 units taken off leave a margin of 2 at each end, matching the bar's offset of
            // 2. A 200 wide slider at half its range gives (200 - 4) * 0.5 = 98.
            float w = (sl.GameObject.GetComponent<RectTransform>()!.SizeDelta.X - 4) * sl.NormalizedValue;
            if (rt.SizeDelta.X != w) rt.SizeDelta = new Vector2(w, 14);
        }
        _tools.Refresh();
    }
}
