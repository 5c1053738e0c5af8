using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Flight;

/// <summary>
/// Keeps the controller notice where nothing else is: low in the middle of the picture (of the left eye in side-by-side
/// view), above the OSD's flight row and below the picture's middle, between the touch sticks when they are shown, and
/// clear of the overlay's button columns at the top edges, on a dark plate of its own. Follows the canvas when the
/// window changes size.
/// </summary>
public sealed class NoticePlacement : Component
{
    /// <summary>Height of the notice's centre above the screen's bottom, in canvas units.</summary>
    public const float CentreY = 92;
    public const float Height = 26, MaxWidth = 760, Margin = 20;

    /// <summary>Room the touch sticks take from each side of the screen, in canvas units.</summary>
    public const float TouchStickRoom = 236;

    /// <summary>Average advance of the UI font's letters, in font sizes: the plate is sized from it (the painter measures the real text).</summary>
    public const float AverageLetterWidth = 0.56f;

    public Text? Label;

    /// <summary>A dark plate under the text, as wide as the text is thought to be, so it reads over trees and sky alike.</summary>
    public Image? Plate;

    private ViewportRect _picture = ViewportRect.Full;
    private bool _touch;
    private float _placedFor = -1;
    private string? _sizedFor;
    private bool _plateShown;

    public override void Start()
    {
        var prefs = Runtime.Prefs;
        _picture = OsdLayout.Pictures(prefs.GetInt(PrefKeys.Sbs, 0), prefs.GetInt(PrefKeys.SbsIpd, 100))[0];
        _touch = prefs.GetInt(PrefKeys.Keyboardinput, 1) == 1;
        Place();
    }

    public override void LateUpdate()
    {
        Place();
        FitPlate();
    }

    private void Place()
    {
        var rect = Label?.GameObject.GetComponent<RectTransform>();
        var canvas = GameObject.GetComponent<Canvas>();
        if (rect == null || canvas == null) return;
        float w = canvas.CanvasRect.Width;
        if (w == _placedFor) return;
        _placedFor = w;
        _sizedFor = null;
        var (left, right) = Span(w, _picture, _touch);
        rect.Place(Vector2.Zero, new Vector2((left + right) / 2, CentreY), new Vector2(MathF.Min(MaxWidth, right - left), Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The plate follows the text: shown with it, as wide as it (within the text's rectangle), re-sized when it changes.</summary>
    private void FitPlate()
    {
        if (Plate == null || Label == null) return;
        bool shown = Label.Enabled && Label.Value.Length > 0;
        if (shown != _plateShown)
        {
            _plateShown = shown;
            Plate.Enabled = shown;
        }
        if (!shown || ReferenceEquals(_sizedFor, Label.Value)) return;
        _sizedFor = Label.Value;
        var text = Label.GameObject.GetComponent<RectTransform>()!;
        float width = MathF.Min(text.SizeDelta.X, _sizedFor.Length * Label.FontSize * AverageLetterWidth) + 2 * PlatePadding;
        Plate.GameObject.GetComponent<RectTransform>()!.Place(text.AnchorMin, text.AnchoredPosition, new Vector2(width, Height + 6), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Room on the plate either side of the text.</summary>
    public const float PlatePadding = 12;

    /// <summary>From where to where (canvas units) the notice may reach across a canvas of width <paramref name="canvasWidth"/>.</summary>
    public static (float Left, float Right) Span(float canvasWidth, ViewportRect picture, bool touchSticks)
    {
        float left = picture.X * canvasWidth + Margin, right = (picture.X + picture.Width) * canvasWidth - Margin;
        if (touchSticks)
        {
            left = MathF.Max(left, TouchStickRoom);
            right = MathF.Min(right, canvasWidth - TouchStickRoom);
        }
        return (left, MathF.Max(left, right));
    }
}
