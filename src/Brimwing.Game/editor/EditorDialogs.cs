/*
 * Builds the level editor's three dialogs once as hidden panels and then shows at most one of them
 * at a time. Build has to run first, because the other methods use the objects it stores without
 * null checks. Button identifiers enter through Click, which either switches dialogs through Open
 * or closes the dialog and hands the choice to the TrackEditor. Typed keys enter through TypeName
 * and collect in _typedName. Refresh copies that name and the new level's size and grid into their
 * labels, so changing those fields alone shows nothing.
 */
using System.Numerics;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.UI;

namespace Brimwing.Game.Editor;

/// <summary>
/// The editor's dialogs, one open at a time: "New level" (terrain size and grid), "Load a level" (a page of the
/// player's files and the built-in levels, with their pictures) and "Save as" (the name typed with the keys).
/// </summary>
internal sealed class EditorDialogs(TrackEditor editor)
{
    private enum Dialog { None, New, Load, SaveAs }

    private const int LoadPageSize = TrackEditor.LoadPageSize;

    private static readonly Color ActiveColor = new(0.11f, 0.5f, 0.2f, 1);

    private readonly GameObject[] _loadEntries = new GameObject[LoadPageSize];
    /// <summary>
    /// Id is a prefix, "loadfile:" or "loadbuiltin:", followed by the level's name; Click takes it
    /// apart again, so both ends must agree on the prefixes.
    /// </summary>
    private readonly List<(string Caption, string Id, byte[]? Icon)> _loadItems = new();
    private readonly LevelIcons _icons = new(editor);
    private Dialog _dialog;
    /// <summary>
    /// Counted from 0; the arrow buttons may push it out of range, and FillLoadList brings it back.
    /// </summary>
    private int _loadPage;
    private string _typedName = "";
    /// <summary>
    /// Kept while the dialog is closed, so "New level" opens again with the last choice.
    /// </summary>
    private int _newSize = 1000, _newResolution = 257;
    private GameObject _ui = null!;
    private GameObject _newDialog = null!, _loadDialog = null!, _saveAsDialog = null!;
    private Text _saveAsText = null!, _saveAsError = null!, _newText = null!, _loadTitle = null!;

    // PERF: what each label last showed; a label's text is built again only when what it shows changed.
    private (int Size, int Resolution)? _shownNew;
    /// <summary>
    /// Starts as null, which differs from the empty _typedName, so the first Refresh fills the
    /// label.
    /// </summary>
    private string? _shownTypedName;

    /// <summary>The terrain size slider of "New level", which gets a fill bar like the others.</summary>
    public Slider NewSizeSlider { get; private set; } = null!;

    /// <summary>No dialog is open: the level takes the keys and the pointer.</summary>
    public bool Idle => _dialog == Dialog.None;

    /// <summary>The "Save as" dialog is open: the keys type its name.</summary>
    public bool TypingName => _dialog == Dialog.SaveAs;

    private Scene Scene => editor.Scene;
    private EngineRuntime Runtime => editor.Runtime;

    /// <summary>
    /// Returns the inner box, to which the controls are added. The object to switch on and off is
    /// its parent, the stretched dark panel, which is why Build keeps the box's Parent.
    /// </summary>
    private GameObject DialogPanel(string name, Vector2 size, string title)
    {
        var d = Scene.CreateObject(name, _ui);
        d.AddComponent<RectTransform>().Stretch();
        d.AddComponent(new Image { Color = new Color(0, 0, 0, 0.35f) });
        var box = UiFactory.CreateImage(d, name + "_box", new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Color(0.1f, 0.13f, 0.17f, 0.97f), ImageShape.RoundedRectangle);
        box.GetComponent<Image>()!.Outline = true;
        UiFactory.CreateText(box, name + "_title", title, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(size.X - 20, 34), 24);
        d.SetActive(false);
        return box;
    }

    public void Build(GameObject ui)
    {
        _ui = ui;
        var centre = new Vector2(0.5f, 0.5f);
        var nb = DialogPanel("dialog_new", new Vector2(520, 260), "New level");
        _newDialog = nb.Parent!;
        NewSizeSlider = UiFactory.CreateSlider(nb, "new_size", 200, 9999, true, _newSize, centre, new Vector2(0, 30), new Vector2(420, 22), "Terrain size").GetComponent<Slider>()!;
        NewSizeSlider.ValueChanged += v => _newSize = (int)v;
        UiFactory.CreateButton(nb, "new_res", "Grid", "new_res", editor, centre, new Vector2(-110, -24), new Vector2(200, 32), 16);
        _newText = UiFactory.CreateText(nb, "new_text", "", centre, new Vector2(110, -24), new Vector2(220, 32), 15).GetComponent<Text>()!;
        UiFactory.CreateButton(nb, "new_create", "Create", "new_create", editor, new Vector2(0.5f, 0), new Vector2(-80, 16), new Vector2(140, 40), 18, ActiveColor);
        UiFactory.CreateButton(nb, "new_cancel", "Cancel", "new_cancel", editor, new Vector2(0.5f, 0), new Vector2(80, 16), new Vector2(140, 40), 18);

        var lb = DialogPanel("dialog_load", new Vector2(860, 600), "Load a level");
        _loadDialog = lb.Parent!;
        _loadTitle = lb.FindChild("dialog_load_title")!.GetComponent<Text>()!;
        for (int i = 0; i < LoadPageSize; i++)
        {
            // Three entries to a row: index 4 is column 1, row 1, so x = -272 + 272 = 0 and y =
            // -56 - 166 = -222. Name, caption and identifier are placeholders until FillLoadList
            // sets them.
            var e = UiFactory.CreateButton(lb, "load_entry_" + i, "", "", editor, new Vector2(0.5f, 1),
                new Vector2(-272 + (i % 3) * 272, -56 - (i / 3) * 166), new Vector2(260, 158), 15);
            // The caption moves to a strip at the bottom: 2 + 22 units for it and 4 + 130 for the
            // picture use up the entry's height of 158.
            var cap = e.FindChild("Text")!.GetComponent<RectTransform>()!;
            cap.Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(250, 22), new Vector2(0.5f, 0));
            var icon = UiFactory.CreateImage(e, "icon", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(208, 130), Color.White);
            icon.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
            // The picture lies over the button, so it must not catch the pointer or clicks on it
            // would miss the entry.
            icon.GetComponent<Image>()!.RaycastTarget = false;
            _loadEntries[i] = e;
        }
        UiFactory.CreateButton(lb, "load_prev", "<", "load_prev", editor, new Vector2(0, 0), new Vector2(16, 14), new Vector2(60, 36), 18);
        UiFactory.CreateButton(lb, "load_next", ">", "load_next", editor, new Vector2(1, 0), new Vector2(-16, 14), new Vector2(60, 36), 18);
        UiFactory.CreateButton(lb, "load_cancel", "Cancel", "load_cancel", editor, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(140, 36), 18);

        var sb = DialogPanel("dialog_saveas", new Vector2(520, 240), "Save as");
        _saveAsDialog = sb.Parent!;
        UiFactory.CreateImage(sb, "saveas_field", centre, new Vector2(0, 20), new Vector2(420, 40), new Color(0.03f, 0.04f, 0.05f, 1), ImageShape.RoundedRectangle);
        _saveAsText = UiFactory.CreateText(sb, "saveas_name", "", centre, new Vector2(0, 20), new Vector2(400, 36), 20, TextAnchor.MiddleLeft).GetComponent<Text>()!;
        _saveAsError = UiFactory.CreateText(sb, "saveas_error", "", centre, new Vector2(0, -22), new Vector2(480, 30), 14, color: new Color(1, 0.6f, 0.4f)).GetComponent<Text>()!;
        UiFactory.CreateButton(sb, "saveas_ok", "Save", "saveas_ok", editor, new Vector2(0.5f, 0), new Vector2(-80, 16), new Vector2(140, 40), 18, ActiveColor);
        UiFactory.CreateButton(sb, "saveas_cancel", "Cancel", "saveas_cancel", editor, new Vector2(0.5f, 0), new Vector2(80, 16), new Vector2(140, 40), 18);
    }

    /// <summary>Opens the "Save as" dialog again with the name typed before.</summary>
    public void OpenSaveAs(string typedName) => Open(Dialog.SaveAs, typedName);

    /// <summary>
    /// Also closes: with Dialog.None all three panels go inactive.
    /// </summary>
    private void Open(Dialog d, string? typedName = null)
    {
        editor.Interrupt();
        _dialog = d;
        _newDialog.SetActive(d == Dialog.New);
        _loadDialog.SetActive(d == Dialog.Load);
        _saveAsDialog.SetActive(d == Dialog.SaveAs);
        if (d == Dialog.Load) FillLoadList();
        if (d == Dialog.SaveAs)
        {
            // A name passed in wins, even an empty one; then the current file's stem unless it is
            // LevelStem, then the built-in level's name, then nothing.
            _typedName = typedName ?? (editor.CurrentStem is { } s && s != TrackEditor.LevelStem ? s : editor.CurrentBuiltIn ?? "");
            _saveAsError.Value = "";
        }
        // The field already holds this value, so the slider is set without raising ValueChanged.
        if (d == Dialog.New) NewSizeSlider.SetValueWithoutNotify(_newSize);
    }

    /// <summary>
    /// Lists the files afresh on each opening and page turn, player files before built-in levels,
    /// then refills the same fixed buttons.
    /// </summary>
    private void FillLoadList()
    {
        _loadItems.Clear();
        foreach (var e in LevelFiles.List(Runtime.DataFolder))
            _loadItems.Add((e.Stem == TrackEditor.LevelStem ? "level (flown)" : e.Stem, "loadfile:" + e.Stem, null));
        foreach (var n in BuiltInLevels.Names) _loadItems.Add(("Built-in: " + n, "loadbuiltin:" + n, null));
        // Rounds up, and an empty list still has one page. With a page size of 9, 10 items would
        // give (10 + 8) / 9 = 2.
        int pages = Math.Max(1, (_loadItems.Count + LoadPageSize - 1) / LoadPageSize);
        // Catches -1 from "load_prev", one too many from "load_next", and a list that has become
        // shorter.
        _loadPage = Math.Clamp(_loadPage, 0, pages - 1);
        _loadTitle.Value = $"Load a level ({_loadPage + 1} / {pages})";
        for (int i = 0; i < LoadPageSize; i++)
        {
            int k = _loadPage * LoadPageSize + i;
            var b = _loadEntries[i];
            bool on = k < _loadItems.Count;
            b.SetActive(on);
            if (!on) continue;
            var (caption, id, _) = _loadItems[k];
            string key = id[(id.IndexOf(':') + 1)..];
            // Different name prefixes keep a player file and a built-in level with the same key
            // apart.
            b.Name = id.StartsWith("loadfile:", StringComparison.Ordinal) ? "load_" + key : "load_builtin_" + key;
            b.GetComponent<Button>()!.Id = id;
            b.FindChild("Text")!.GetComponent<Text>()!.Value = caption;
            var img = b.FindChild("icon")!.GetComponent<Image>()!;
            img.Texture = _icons.For(id);
            // White leaves the picture untinted; without one a dark fill shows. Both cases set the
            // colour because the button is reused across pages.
            img.Color = img.Texture != null ? Color.White : new Color(0.2f, 0.24f, 0.3f);
        }
    }

    /// <summary>
    /// Does not check which dialog is open; TypingName tells whether the keys belong here.
    /// Characters are taken before Enter, so those typed in the same frame are part of the saved
    /// name.
    /// </summary>
    public void TypeName(Input input)
    {
        foreach (char c in input.Chars)
            if (!char.IsControl(c) && _typedName.Length < LevelFileNames.MaxLength) _typedName += c;
        if (input.GetKeyDown(Key.Backspace) && _typedName.Length > 0) _typedName = _typedName[..^1];
        // Takes the same path as the "Save" button, validation included.
        if (input.GetKeyDown(Key.Enter)) Click("saveas_ok");
        else if (input.GetKeyDown(Key.Escape)) Open(Dialog.None);
    }

    /// <summary>Sets the name in the "Save as" dialog, as typing would.</summary>
    public void TypeSaveAsName(string name) => _typedName = name;

    /// <summary>Handles a button of the dialogs or one that opens them; false for every other button.</summary>
    public bool Click(string buttonID)
    {
        switch (buttonID)
        {
            case "new": Open(Dialog.New); return true;
            case "new_res":
                // Steps to the next grid and wraps after the last; a value not in the list gives
                // index -1 + 1 = 0, the first grid.
                _newResolution = TrackEditor.Resolutions[(Array.IndexOf(TrackEditor.Resolutions, _newResolution) + 1) % TrackEditor.Resolutions.Length];
                return true;
            // Closing comes before the editor call, here and below, so that a dialog the call
            // itself opens, as OpenSaveAs does, is not shut again.
            case "new_create": Open(Dialog.None); editor.NewLevel(_newSize, _newResolution); return true;
            case "new_cancel": case "load_cancel": case "saveas_cancel": Open(Dialog.None); return true;
            case "load": _loadPage = 0; Open(Dialog.Load); return true;
            case "load_prev": _loadPage--; FillLoadList(); return true;
            case "load_next": _loadPage++; FillLoadList(); return true;
            case "saveas": Open(Dialog.SaveAs); return true;
            case "saveas_ok":
                // A refused name leaves the dialog open with the reason, which stays until a valid
                // save or the next opening.
                if (!LevelFileNames.TryValidate(_typedName, out _, out var why)) { _saveAsError.Value = why; return true; }
                Open(Dialog.None);
                editor.SaveAs(_typedName);
                return true;
        }
        if (buttonID.StartsWith("loadfile:", StringComparison.Ordinal))
        {
            Open(Dialog.None);
            editor.LoadPlayerFile(buttonID["loadfile:".Length..]);
            return true;
        }
        if (buttonID.StartsWith("loadbuiltin:", StringComparison.Ordinal))
        {
            Open(Dialog.None);
            editor.LoadBuiltIn(buttonID["loadbuiltin:".Length..]);
            return true;
        }
        return false;
    }

    /// <summary>The open dialog's labels: the name being typed, the new level's size.</summary>
    public void Refresh()
    {
        // Comparing references is enough: each keystroke builds a new string, and the same
        // reference means the same text.
        if (_dialog == Dialog.SaveAs && !ReferenceEquals(_shownTypedName, _typedName))
        {
            _shownTypedName = _typedName;
            // The underscore stands for the cursor and is not part of the name.
            _saveAsText.Value = _typedName + "_";
        }
        // _shownNew starts as null, which equals no pair, so the label is filled the first time.
        if (_dialog == Dialog.New && _shownNew != (_newSize, _newResolution))
        {
            _shownNew = (_newSize, _newResolution);
            _newText.Value = $"{_newSize} × {_newSize}, grid {_newResolution}";
        }
    }
}
