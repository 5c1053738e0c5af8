using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Content.Textures;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;
using Brimwing.Game.UI;

namespace Brimwing.Game.Editor;

/// <summary>
/// The editor's screen: the top bar, the palette, the tool panel, the dialogs and the status line, and what its buttons
/// do. Its buttons report to the editor, which hands their clicks here.
/// </summary>
internal sealed class EditorScreen
{
    private enum Dialog { None, New, Load, SaveAs }

    private const int PaletteRows = TrackEditor.PaletteRows;
    private const int LoadPageSize = TrackEditor.LoadPageSize;

    private static readonly string[] CategoryOrder =
    {
        TemplateCategories.Gates, TemplateCategories.GameLogic, TemplateCategories.GateFrames, TemplateCategories.Nature,
        TemplateCategories.Buildings, TemplateCategories.Props, TemplateCategories.Water,
    };

    private readonly TrackEditor _editor;
    private Dialog _dialog;
    private string _category = TemplateCategories.Gates;
    private int _palettePage;
    private int _loadPage;
    private string _typedName = "";
    private int _newSize = 1000, _newResolution = 257;
    private int _shownHistoryVersion = -1;

    private GameObject _ui = null!;
    private readonly GameObject[] _paletteButtons = new GameObject[PaletteRows];
    private readonly List<(string Label, string Id)> _paletteItems = new();
    private Text _statusText = null!, _infoText = null!, _selectionText = null!, _brushText = null!, _saveAsText = null!, _saveAsError = null!;
    private Text _pageText = null!, _newText = null!, _loadTitle = null!;
    private GameObject _newDialog = null!, _loadDialog = null!, _saveAsDialog = null!, _selectionPanel = null!;
    private Slider _sizeSlider = null!, _strengthSlider = null!, _newSizeSlider = null!;
    private readonly GameObject[] _loadEntries = new GameObject[LoadPageSize];
    private readonly List<(string Caption, string Id, byte[]? Icon)> _loadItems = new();
    private readonly Dictionary<string, PixelTexture?> _iconCache = new();

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.13f, 0.86f);
    private static readonly Color ActiveColor = new(0.11f, 0.5f, 0.2f, 1);

    public EditorScreen(TrackEditor editor) => _editor = editor;

    /// <summary>No dialog is open: the level takes the keys and the pointer.</summary>
    public bool Idle => _dialog == Dialog.None;

    /// <summary>The "Save as" dialog is open: the keys type its name.</summary>
    public bool TypingName => _dialog == Dialog.SaveAs;

    private Scene Scene => _editor.Scene;
    private EngineRuntime Runtime => _editor.Runtime;

    public void Build()
    {
        _ui = UiFactory.CreateCanvas(Scene, "EditorUI");
        var top = new Vector2(0, 1);
        var bar = UiFactory.CreateImage(_ui, "topbar", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(2400, 48), PanelColor);
        bar.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        (string Name, string Caption, string Id)[] topButtons =
        {
            ("new", "New", "new"), ("load", "Load", "load"), ("save", "Save", "save"), ("saveas", "Save as", "saveas"),
            ("reload", "Reload", "reload"), ("undo", "Undo", "undo"), ("redo", "Redo", "redo"), ("play", "Play", "play"),
        };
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

        // Palette.
        var pal = UiFactory.CreateImage(_ui, "palette", top, new Vector2(0, -52), new Vector2(232, 620), PanelColor, ImageShape.RoundedRectangle);
        UiFactory.CreateText(pal, "palette_title", "Objects", top, new Vector2(8, -4), new Vector2(216, 24), 18, TextAnchor.MiddleLeft);
        for (int i = 0; i < CategoryOrder.Length; i++)
        {
            string cat = CategoryOrder[i];
            UiFactory.CreateButton(pal, "cat_" + cat, cat, "cat:" + cat, _editor, top, new Vector2(6 + (i % 2) * 112, -30 - (i / 2) * 30), new Vector2(108, 27), 14);
        }
        for (int i = 0; i < PaletteRows; i++)
        {
            _paletteButtons[i] = UiFactory.CreateButton(pal, "palette_row_" + i, "", "", _editor, top, new Vector2(6, -156 - i * 30), new Vector2(220, 27), 15);
        }
        UiFactory.CreateButton(pal, "page_prev", "<", "page_prev", _editor, new Vector2(0, 0), new Vector2(6, 6), new Vector2(40, 26), 16);
        UiFactory.CreateButton(pal, "page_next", ">", "page_next", _editor, new Vector2(1, 0), new Vector2(-6, 6), new Vector2(40, 26), 16);
        _pageText = UiFactory.CreateText(pal, "page_text", "", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(120, 26), 14).GetComponent<Text>()!;

        // Tools.
        var right = new Vector2(1, 1);
        var tools = UiFactory.CreateImage(_ui, "tools", right, new Vector2(0, -52), new Vector2(232, 620), PanelColor, ImageShape.RoundedRectangle);
        UiFactory.CreateText(tools, "tools_title", "Tools", top, new Vector2(8, -4), new Vector2(216, 24), 18, TextAnchor.MiddleLeft);
        (string Name, string Caption)[] toolButtons =
        {
            ("tool_select", "Select"), ("tool_raise", "Raise"), ("tool_lower", "Lower"),
            ("tool_smooth", "Smooth"), ("tool_flatten", "Flatten"), ("tool_paint", "Paint"),
        };
        for (int i = 0; i < toolButtons.Length; i++)
            UiFactory.CreateButton(tools, toolButtons[i].Name, toolButtons[i].Caption, "tool:" + toolButtons[i].Caption, _editor, top,
                new Vector2(6 + (i % 3) * 74, -30 - (i / 3) * 30), new Vector2(70, 27), 14);
        for (int l = 0; l < 4; l++)
            UiFactory.CreateButton(tools, "layer_" + l, TerrainTextureSet.Name(l), "layer:" + l, _editor, top,
                new Vector2(6 + (l % 2) * 112, -96 - (l / 2) * 30), new Vector2(108, 27), 14);
        _sizeSlider = UiFactory.CreateSlider(tools, "brush_size", 1, 200, true, _editor.BrushRadius, top, new Vector2(16, -190), new Vector2(200, 20), "Brush size").GetComponent<Slider>()!;
        _sizeSlider.ValueChanged += v => _editor.BrushRadius = v;
        _strengthSlider = UiFactory.CreateSlider(tools, "brush_strength", 5, 100, true, _editor.BrushStrength * 100, top, new Vector2(16, -240), new Vector2(200, 20), "Strength").GetComponent<Slider>()!;
        _strengthSlider.ValueChanged += v => _editor.BrushStrength = v / 100f;
        _brushText = UiFactory.CreateText(tools, "brush_text", "", top, new Vector2(8, -266), new Vector2(216, 22), 14, TextAnchor.MiddleLeft).GetComponent<Text>()!;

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
            UiFactory.CreateButton(_selectionPanel, selButtons[i].Name, selButtons[i].Caption, selButtons[i].Id, _editor, top,
                new Vector2(6 + (i % 3) * 74, -44 - (i / 3) * 30), new Vector2(70, 27), 13);
        UiFactory.CreateText(_selectionPanel, "tint_label", "Tint", top, new Vector2(8, -136), new Vector2(216, 20), 14, TextAnchor.MiddleLeft);
        for (int i = 0; i < TrackEditor.TintSwatches.Length; i++)
        {
            var c = TrackEditor.TintSwatches[i];
            UiFactory.CreateButton(_selectionPanel, "tint_" + i, "", "tint:" + i, _editor, top, new Vector2(6 + (i % 4) * 56, -158 - (i / 4) * 30),
                new Vector2(52, 26), 12, new Color(c.X, c.Y, c.Z));
        }
        UiFactory.CreateButton(_selectionPanel, "tint_none", "No tint", "tint_none", _editor, top, new Vector2(6, -220), new Vector2(108, 26), 13);
        _infoText = UiFactory.CreateText(tools, "info_text", "", new Vector2(0, 0), new Vector2(8, 6), new Vector2(216, 44), 13, TextAnchor.LowerLeft).GetComponent<Text>()!;

        var status = UiFactory.CreateImage(_ui, "statusbar", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(2400, 30), PanelColor);
        status.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        _statusText = UiFactory.CreateText(_ui, "status", "", new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(800, 24), 16).GetComponent<Text>()!;

        BuildDialogs();
        FillPalette();
        foreach (var sl in new[] { _sizeSlider, _strengthSlider, _newSizeSlider }) AddFill(sl);
    }

    private readonly List<(Slider Slider, RectTransform Fill)> _fills = new();

    /// <summary>A bar inside the slider's track showing its value (the track itself is one plain image).</summary>
    private void AddFill(Slider s)
    {
        var o = UiFactory.CreateImage(s.GameObject, "Fill", new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(0, 14), new Color(0.95f, 0.7f, 0.2f),
            ImageShape.RoundedRectangle);
        var rt = o.GetComponent<RectTransform>()!;
        rt.Pivot = new Vector2(0, 0.5f);
        o.GetComponent<Image>()!.RaycastTarget = false;
        o.GetComponent<Image>()!.CornerRadius = 5;
        _fills.Add((s, rt));
    }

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

    private void BuildDialogs()
    {
        var centre = new Vector2(0.5f, 0.5f);
        var nb = DialogPanel("dialog_new", new Vector2(520, 260), "New level");
        _newDialog = nb.Parent!;
        _newSizeSlider = UiFactory.CreateSlider(nb, "new_size", 200, 9999, true, _newSize, centre, new Vector2(0, 30), new Vector2(420, 22), "Terrain size").GetComponent<Slider>()!;
        _newSizeSlider.ValueChanged += v => _newSize = (int)v;
        UiFactory.CreateButton(nb, "new_res", "Grid", "new_res", _editor, centre, new Vector2(-110, -24), new Vector2(200, 32), 16);
        _newText = UiFactory.CreateText(nb, "new_text", "", centre, new Vector2(110, -24), new Vector2(220, 32), 15).GetComponent<Text>()!;
        UiFactory.CreateButton(nb, "new_create", "Create", "new_create", _editor, new Vector2(0.5f, 0), new Vector2(-80, 16), new Vector2(140, 40), 18, ActiveColor);
        UiFactory.CreateButton(nb, "new_cancel", "Cancel", "new_cancel", _editor, new Vector2(0.5f, 0), new Vector2(80, 16), new Vector2(140, 40), 18);

        var lb = DialogPanel("dialog_load", new Vector2(860, 600), "Load a level");
        _loadDialog = lb.Parent!;
        _loadTitle = lb.FindChild("dialog_load_title")!.GetComponent<Text>()!;
        for (int i = 0; i < LoadPageSize; i++)
        {
            var e = UiFactory.CreateButton(lb, "load_entry_" + i, "", "", _editor, new Vector2(0.5f, 1),
                new Vector2(-272 + (i % 3) * 272, -56 - (i / 3) * 166), new Vector2(260, 158), 15);
            var cap = e.FindChild("Text")!.GetComponent<RectTransform>()!;
            cap.Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(250, 22), new Vector2(0.5f, 0));
            var icon = UiFactory.CreateImage(e, "icon", new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(208, 130), Color.White);
            icon.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
            icon.GetComponent<Image>()!.RaycastTarget = false;
            _loadEntries[i] = e;
        }
        UiFactory.CreateButton(lb, "load_prev", "<", "load_prev", _editor, new Vector2(0, 0), new Vector2(16, 14), new Vector2(60, 36), 18);
        UiFactory.CreateButton(lb, "load_next", ">", "load_next", _editor, new Vector2(1, 0), new Vector2(-16, 14), new Vector2(60, 36), 18);
        UiFactory.CreateButton(lb, "load_cancel", "Cancel", "load_cancel", _editor, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(140, 36), 18);

        var sb = DialogPanel("dialog_saveas", new Vector2(520, 240), "Save as");
        _saveAsDialog = sb.Parent!;
        UiFactory.CreateImage(sb, "saveas_field", centre, new Vector2(0, 20), new Vector2(420, 40), new Color(0.03f, 0.04f, 0.05f, 1), ImageShape.RoundedRectangle);
        _saveAsText = UiFactory.CreateText(sb, "saveas_name", "", centre, new Vector2(0, 20), new Vector2(400, 36), 20, TextAnchor.MiddleLeft).GetComponent<Text>()!;
        _saveAsError = UiFactory.CreateText(sb, "saveas_error", "", centre, new Vector2(0, -22), new Vector2(480, 30), 14, color: new Color(1, 0.6f, 0.4f)).GetComponent<Text>()!;
        UiFactory.CreateButton(sb, "saveas_ok", "Save", "saveas_ok", _editor, new Vector2(0.5f, 0), new Vector2(-80, 16), new Vector2(140, 40), 18, ActiveColor);
        UiFactory.CreateButton(sb, "saveas_cancel", "Cancel", "saveas_cancel", _editor, new Vector2(0.5f, 0), new Vector2(80, 16), new Vector2(140, 40), 18);
    }

    /// <summary>Opens the "Save as" dialog again with the name typed before.</summary>
    public void OpenSaveAs(string typedName) => OpenDialog(Dialog.SaveAs, typedName);

    private void OpenDialog(Dialog d, string? typedName = null)
    {
        _editor.Interrupt();
        _dialog = d;
        _newDialog.SetActive(d == Dialog.New);
        _loadDialog.SetActive(d == Dialog.Load);
        _saveAsDialog.SetActive(d == Dialog.SaveAs);
        if (d == Dialog.Load) FillLoadList();
        if (d == Dialog.SaveAs)
        {
            _typedName = typedName ?? (_editor.CurrentStem is { } s && s != TrackEditor.LevelStem ? s : _editor.CurrentBuiltIn ?? "");
            _saveAsError.Value = "";
        }
        if (d == Dialog.New) _newSizeSlider.SetValueWithoutNotify(_newSize);
    }

    // ---- palette ---------------------------------------------------------------------------

    private void FillPalette()
    {
        _paletteItems.Clear();
        if (_category == TemplateCategories.Gates)
        {
            int next = _editor.NextFreeGateNumber();
            if (next > 0) _paletteItems.Add(($"Next gate: {next}", "place_next_gate"));
            for (int n = 1; n <= 32; n++) _paletteItems.Add(("Gate " + n, "place:" + GameLogicTemplates.GatePrefix + n));
        }
        else
        {
            foreach (var t in ObjectTemplates.All)
                if (t.Category == _category) _paletteItems.Add((t.DisplayName, "place:" + t.Path));
        }
        int pages = Math.Max(1, (_paletteItems.Count + PaletteRows - 1) / PaletteRows);
        _palettePage = Math.Clamp(_palettePage, 0, pages - 1);
        for (int i = 0; i < PaletteRows; i++)
        {
            int k = _palettePage * PaletteRows + i;
            var b = _paletteButtons[i];
            bool on = k < _paletteItems.Count;
            b.SetActive(on);
            if (!on) continue;
            var (label, id) = _paletteItems[k];
            b.Name = id == "place_next_gate" ? "palette_next_gate" : "palette_" + label;
            b.GetComponent<Button>()!.Id = id;
            b.FindChild("Text")!.GetComponent<Text>()!.Value = label;
        }
        _pageText.Value = $"{_palettePage + 1} / {pages}";
    }

    // ---- load list -------------------------------------------------------------------------

    private void FillLoadList()
    {
        _loadItems.Clear();
        foreach (var e in LevelFiles.List(Runtime.DataFolder))
            _loadItems.Add((e.Stem == TrackEditor.LevelStem ? "level (flown)" : e.Stem, "loadfile:" + e.Stem, null));
        foreach (var n in BuiltInLevels.Names) _loadItems.Add(("Built-in: " + n, "loadbuiltin:" + n, null));
        int pages = Math.Max(1, (_loadItems.Count + LoadPageSize - 1) / LoadPageSize);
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
            b.Name = id.StartsWith("loadfile:", StringComparison.Ordinal) ? "load_" + key : "load_builtin_" + key;
            b.GetComponent<Button>()!.Id = id;
            b.FindChild("Text")!.GetComponent<Text>()!.Value = caption;
            var img = b.FindChild("icon")!.GetComponent<Image>()!;
            img.Texture = IconFor(id);
            img.Color = img.Texture != null ? Color.White : new Color(0.2f, 0.24f, 0.3f);
        }
    }

    /// <summary>The icon of a list entry: the ".png" beside a player's file, else the level's own icon, else its map.</summary>
    private PixelTexture? IconFor(string id)
    {
        string key = id[(id.IndexOf(':') + 1)..];
        string cacheKey = id;
        string? path = null;
        if (id.StartsWith("loadfile:", StringComparison.Ordinal))
        {
            path = LevelFileNames.PathInside(_editor.DataFolder, key, LevelFileNames.Extension);
            if (path == null) return null;
            cacheKey = id + "@" + File.GetLastWriteTimeUtc(path).Ticks;
        }
        if (_iconCache.TryGetValue(cacheKey, out var cached)) return cached;
        PixelTexture? tex = null;
        try
        {
            string? png = path != null ? Path.ChangeExtension(path, LevelFileNames.IconExtension) : null;
            // The picture and the level beside it are player files like any other: only regular files are read.
            if (png != null && File.Exists(png))
            {
                try
                {
                    tex = PngCodec.DecodeTexture(RegularFile.ReadAllBytes(png, LevelFormatLimits.MaxIconBytes, "a level picture"), key);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Runtime.Log.Warning($"TrackEditor: the picture of '{key}' is not used: {e.Message}");
                }
            }
            if (tex == null)
            {
                // The level's own icon, else a map of it: a player's file is first read for its metadata alone, and a
                // map is drawn only for a level of a sane size (a huge shared file is not worth its memory twice).
                byte[]? metadata = null, data = null;
                int dataLength = 0;
                if (path == null)
                {
                    if (LevelText.TryParse(BuiltInLevels.GetText(key), out var builtIn)) (data, metadata) = builtIn;
                }
                else if (LevelFiles.ReadLevelMetadata(path) is { } head)
                {
                    (metadata, dataLength) = head;
                }
                if (metadata is { Length: > 0 } && LevelMetadataReader.Read(metadata, readIcon: true).Icon is { Length: > 0 } icon)
                    tex = PngCodec.DecodeTexture(icon, key);
                if (tex == null && path != null && dataLength is > 0 and <= TrackEditor.MaxMapPreviewBytes) data = LevelFiles.ReadLevel(path)?.Data;
                if (tex == null && data is { Length: > 0 and <= TrackEditor.MaxMapPreviewBytes })
                {
                    var level = LevelDataReader.Read(data);
                    tex = PngCodec.DecodeTexture(LevelIcon.MapPng(level.Terrain, level.Objects), key);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFormatException)
        {
            Runtime.Log.Warning($"TrackEditor: no icon for '{key}': {e.Message}");
        }
        _iconCache[cacheKey] = tex;
        return tex;
    }

    // ---- typing ----------------------------------------------------------------------------

    public void TypeName(Input input)
    {
        foreach (char c in input.Chars)
            if (!char.IsControl(c) && _typedName.Length < LevelFileNames.MaxLength) _typedName += c;
        if (input.GetKeyDown(Key.Backspace) && _typedName.Length > 0) _typedName = _typedName[..^1];
        if (input.GetKeyDown(Key.Enter)) ClickButton("saveas_ok");
        else if (input.GetKeyDown(Key.Escape)) OpenDialog(Dialog.None);
    }

    /// <summary>Sets the name in the "Save as" dialog, as typing would.</summary>
    public void TypeSaveAsName(string name) => _typedName = name;

    // ---- buttons ---------------------------------------------------------------------------

    private bool _exitWarned;

    public void ClickButton(string buttonID)
    {
        switch (buttonID)
        {
            case "new": OpenDialog(Dialog.New); return;
            case "new_res":
                _newResolution = TrackEditor.Resolutions[(Array.IndexOf(TrackEditor.Resolutions, _newResolution) + 1) % TrackEditor.Resolutions.Length];
                return;
            case "new_create": OpenDialog(Dialog.None); _editor.NewLevel(_newSize, _newResolution); return;
            case "new_cancel": case "load_cancel": case "saveas_cancel": OpenDialog(Dialog.None); return;
            case "load": _loadPage = 0; OpenDialog(Dialog.Load); return;
            case "load_prev": _loadPage--; FillLoadList(); return;
            case "load_next": _loadPage++; FillLoadList(); return;
            case "save": _editor.Save(); return;
            case "saveas": OpenDialog(Dialog.SaveAs); return;
            case "saveas_ok":
                if (!LevelFileNames.TryValidate(_typedName, out _, out var why)) { _saveAsError.Value = why; return; }
                OpenDialog(Dialog.None);
                _editor.SaveAs(_typedName);
                return;
            case "reload": _editor.Reload(); return;
            case "undo": _editor.Undo(); return;
            case "redo": _editor.Redo(); return;
            case "play": _editor.Play(); return;
            case "exittomainmenu":
                // Leaving drops unsaved work: the first press says so, the second leaves.
                if (_editor.History.HasWorkToLose && !_exitWarned)
                {
                    _exitWarned = true;
                    _editor.Popups.ShowText(TrackEditorHooks.UnsavedHeader, "There are unsaved changes.\nSave the level, or press Exit again to leave without saving.");
                    return;
                }
                _editor.Startup?.ClickButton("exittomainmenu");
                return;
            case "page_prev": _palettePage--; FillPalette(); return;
            case "page_next": _palettePage++; FillPalette(); return;
            case "place_next_gate":
            {
                int n = _editor.NextFreeGateNumber();
                if (n > 0) _editor.SetTool(EditorTool.Place, GameLogicTemplates.GatePrefix + n);
                return;
            }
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
        int colon = buttonID.IndexOf(':');
        if (colon < 0) return;
        string kind = buttonID[..colon], arg = buttonID[(colon + 1)..];
        switch (kind)
        {
            case "cat": _category = arg; _palettePage = 0; FillPalette(); break;
            case "place": if (ObjectTemplates.Find(arg) != null) _editor.SetTool(EditorTool.Place, arg); break;
            case "tool" when Enum.TryParse<EditorTool>(arg, out var tool): _editor.SetTool(tool); break;
            case "layer" when int.TryParse(arg, out int l): _editor.PaintLayer = Math.Clamp(l, 0, 3); _editor.SetTool(EditorTool.Paint); break;
            case "tint" when int.TryParse(arg, out int t) && (uint)t < TrackEditor.TintSwatches.Length: _editor.SetTint(TrackEditor.TintSwatches[t]); break;
            case "loadfile": OpenDialog(Dialog.None); _editor.LoadPlayerFile(arg); break;
            case "loadbuiltin": OpenDialog(Dialog.None); _editor.LoadBuiltIn(arg); break;
        }
    }

    // ---- labels ----------------------------------------------------------------------------

    // PERF: what each label last showed; a label's text is built again only when what it shows changed, so an
    // idle frame (the player looking around) builds no strings.
    private (float Radius, float Strength, EditorTool Tool)? _shownBrush;
    private (int Size, int Resolution)? _shownNew;
    private string? _shownTypedName;
    private (GameObject Obj, string Path, int Uid, int Variation, bool Snap)? _shownSelection;

    public void Refresh()
    {
        if (_statusText.Value != _editor.StatusLine) _statusText.Value = _editor.StatusLine;
        if (_dialog == Dialog.SaveAs && !ReferenceEquals(_shownTypedName, _typedName))
        {
            _shownTypedName = _typedName;
            _saveAsText.Value = _typedName + "_";
        }
        if (_dialog == Dialog.New && _shownNew != (_newSize, _newResolution))
        {
            _shownNew = (_newSize, _newResolution);
            _newText.Value = $"{_newSize} × {_newSize}, grid {_newResolution}";
        }
        if (_editor.History.Version != _shownHistoryVersion)
        {
            _shownHistoryVersion = _editor.History.Version;
            _exitWarned = false;
            if (_category == TemplateCategories.Gates) FillPalette();
            _infoText.Value = $"{_editor.Objects.Count} objects · next gate {_editor.NextFreeGateNumber()}\n{(_editor.HasUnsavedChanges ? "unsaved changes" : "saved")}";
        }
        foreach (var (sl, rt) in _fills)
        {
            float w = (sl.GameObject.GetComponent<RectTransform>()!.SizeDelta.X - 4) * sl.NormalizedValue;
            if (rt.SizeDelta.X != w) rt.SizeDelta = new Vector2(w, 14);
        }
        if (_shownBrush != (_editor.BrushRadius, _editor.BrushStrength, _editor.Tool))
        {
            _shownBrush = (_editor.BrushRadius, _editor.BrushStrength, _editor.Tool);
            _brushText.Value = $"radius {_editor.BrushRadius:0} · strength {_editor.BrushStrength * 100:0}% · {_editor.Tool}";
        }
        bool sel = _editor.Selected != null;
        if (_selectionPanel.ActiveSelf != sel) _selectionPanel.SetActive(sel);
        if (sel)
        {
            // The record's fields, read from the components (a record per frame would allocate).
            var o = _editor.Selected!;
            var ti = o.GetComponent<TemplateInstance>();
            string path = ti?.Path ?? o.Name;
            int uid = o.GetComponent<EditorObject>()!.Uid, variation = ti?.Variation ?? 0;
            var key = (o, path, uid, variation, _editor.SnapEnabled);
            if (_shownSelection != key)
            {
                _shownSelection = key;
                var info = ObjectTemplates.Find(path);
                _selectionText.Value = $"{info?.DisplayName ?? path}  (uid {uid})\nvariation {variation + 1}/{info?.VariationCount ?? 1} · {(_editor.SnapEnabled ? "snap on" : "snap off")}";
            }
        }
    }
}
