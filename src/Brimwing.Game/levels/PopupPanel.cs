/*
 * Mirrors the state of the run's Popups service in UI objects by polling it. Create makes the
 * canvas and adds the component, Awake builds the dialog and the loading screen once, and Update
 * then calls Refresh on every frame. Refresh refills the texts and buttons only when the current
 * popup has changed, but checks the visibility of both panels each time. A click returns through
 * ClickButton, which hands the button's caption to the service as the answer.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.UI;

namespace Brimwing.Game.Levels;

/// <summary>
/// Shows the popup service on screen: the current text popup (header, body and an "ok" button) over a dimmed
/// screen that blocks clicks behind it, and the "loading" popup. Lives on its own canvas above the scene's UI.
/// </summary>
public sealed class PopupPanel : Component, IButtonHandler
{
    public const string OkButtonName = "popup_ok";

    /// <summary>Buttons a popup may have at most.</summary>
    public const int MaxButtons = 3;

    private readonly GameObject[] _buttons = new GameObject[MaxButtons];
    private GameObject _dialog = null!;
    private GameObject _loading = null!;
    private Text _header = null!, _body = null!;
    private Popup? _shown;
    private Popups? _popups;

    private Popups Popups => _popups ??= Popups.Of(Runtime);

    /// <summary>Builds the panel's canvas in the scene.</summary>
    public static PopupPanel Create(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Popups");
        canvas.GetComponent<Canvas>()!.SortOrder = 100;
        return canvas.AddComponent<PopupPanel>();
    }

    public override void Awake()
    {
        var root = GameObject;
        _dialog = Scene.CreateObject("popup_text", root);
        _dialog.AddComponent<RectTransform>().Stretch();
        _dialog.AddComponent(new Image { Color = new Color(0, 0, 0, 0.45f) });
        var box = UiFactory.CreateImage(_dialog, "popup_box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 300),
            new Color(0.1f, 0.13f, 0.17f, 0.97f), ImageShape.RoundedRectangle);
        box.GetComponent<Image>()!.Outline = true;
        _header = UiFactory.CreateText(box, "popup_header", "", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(580, 40), 28,
            color: new Color(1f, 0.75f, 0.3f)).GetComponent<Text>()!;
        _header.Bold = true;
        var body = UiFactory.CreateText(box, "popup_body", "", new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(580, 170), 20,
            TextAnchor.UpperLeft);
        _body = body.GetComponent<Text>()!;
        _body.BestFit = true;
        // The buttons all start at the same spot; LayOutButtons names, places and shows as many as
        // a popup needs, so none are created later.
        for (int i = 0; i < MaxButtons; i++)
            _buttons[i] = UiFactory.CreateButton(box, i == 0 ? OkButtonName : "popup_button_" + i, "ok", "ok", this,
                new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(140, 44));

        _loading = Scene.CreateObject("popup_loading", root);
        _loading.AddComponent<RectTransform>().Stretch();
        _loading.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f) });
        UiFactory.CreateText(_loading, "popup_loading_text", "Loading…", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), 36);
        // Sets both panels' visibility from the service now instead of at the first Update.
        Refresh();
    }

    public override void Update() => Refresh();

    private void Refresh()
    {
        var p = Popups.Current;
        // Compared by reference, so a new popup with the same wording still refills the dialog,
        // while changes made inside the popup already shown are not picked up.
        if (!ReferenceEquals(p, _shown))
        {
            _shown = p;
            if (p != null)
            {
                _header.Value = p.Header;
                _body.Value = p.Body;
                LayOutButtons(p.Buttons);
            }
        }
        if (_dialog.ActiveSelf != (p != null)) _dialog.SetActive(p != null);
        if (_loading.ActiveSelf != Popups.LoadingShown) _loading.SetActive(Popups.LoadingShown);
    }

    /// <summary>One button per caption, side by side: "popup_ok" for a plain popup, "popup_yes" and "popup_no" for a question.</summary>
    private void LayOutButtons(IReadOnlyList<string> captions)
    {
        // Captions beyond MaxButtons get no button, so they can't be chosen here.
        int n = Math.Min(captions.Count, MaxButtons);
        for (int i = 0; i < MaxButtons; i++)
        {
            var b = _buttons[i];
            b.SetActive(i < n);
            if (i >= n) continue;
            string caption = captions[i];
            b.Name = "popup_" + caption.ToLowerInvariant();
            // The id keeps the caption's own casing for the answer, while the name is lower-cased:
            // "Yes" gives "popup_yes" and "answer:Yes".
            b.GetComponent<Button>()!.Id = "answer:" + caption;
            b.FindChild("Text")!.GetComponent<Text>()!.Value = caption;
            // Centres the row with 170 units between button centres: one button sits at 0, two at
            // -85 and 85, three at -170, 0 and 170.
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((i - (n - 1) / 2f) * 170, 16);
        }
    }

    public void ClickButton(string buttonID)
    {
        if (buttonID.StartsWith("answer:", StringComparison.Ordinal))
        {
            Popups.Answer(buttonID["answer:".Length..]);
            // Shows the state after the answer at once, without waiting for the next Update.
            Refresh();
        }
    }
}
