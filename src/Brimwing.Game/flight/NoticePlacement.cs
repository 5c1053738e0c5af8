using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Flight;

/// <summary>
/// Keeps the controller notice where nothing else is: at the top of the picture (of the left eye in side-by-side
/// view), between the overlay's button columns, on a dark plate of its own; while a race is on, under the OSD's race
/// block (and the start lights above it) and still above the view's centre, where the crosshair and the gates are.
/// Follows the canvas when the window changes size.
/// </summary>
public sealed class NoticePlacement : Component
{
    /// <summary>Gap between the notice and the picture's top edge, or the race block above it, in canvas units.</summary>
    public const float TopGap = 14;
    public const float Height = 26, MaxWidth = 760, Margin = 20;

    /// <summary>Average advance of the UI font's letters, in font sizes: the plate is sized from it (the painter measures the real text).</summary>
    public const float AverageLetterWidth = 0.56f;

    public Text? Label;

    /// <summary>A dark plate under the text, as wide as the text is thought to be, so it reads over trees and sky alike.</summary>
    public Image? Plate;

    private ViewportRect _picture = ViewportRect.Full;
    private float _placedFor = -1;
    private bool _placedInRace;
    private string? _sizedFor;
    private bool _plateShown;
    private readonly List<Button> _buttons = new();

    /// <summary>Canvas units at the top of the picture that a panel of the scene holds (a lesson's): the notice goes under them.</summary>
    public float ReservedTop;

    /// <summary>Other things on screen the notice keeps clear of, as of the buttons (a replay's status block).</summary>
    public readonly List<RectTransform> KeepClear = new();
    private readonly List<UiRect> _columns = new();

    public override void Start()
    {
        var prefs = Runtime.Prefs;
        _picture = OsdLayout.Pictures(prefs.GetInt(PrefKeys.Sbs, 0), prefs.GetInt(PrefKeys.SbsIpd, 100))[0];
        Scene.FindComponents(_buttons);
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
        var area = canvas.CanvasRect;
        bool race = Runtime.Prefs.GetInt(PrefKeys.Race, 0) != 0;
        if (area.Width == _placedFor && race == _placedInRace) return;
        _placedFor = area.Width;
        _placedInRace = race;
        _sizedFor = null;
        float centreY = area.Height - ReservedTop - CentreBelowTop(_picture, race);
        _columns.Clear();
        foreach (var b in _buttons)
            if (b.GameObject.ActiveInHierarchy && b.TargetGraphic?.RectTransform is { } r) _columns.Add(r.WorldRect);
        foreach (var r in KeepClear)
            if (r.GameObject.ActiveInHierarchy) _columns.Add(r.WorldRect);
        var (left, right) = Span(area.Width, _picture, centreY, _columns);
        rect.Place(Vector2.Zero, new Vector2((left + right) / 2, centreY), new Vector2(right - left, Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>How far below the canvas's top the notice's centre sits: under the top edge, or in a race under the race block.</summary>
    public static float CentreBelowTop(ViewportRect picture, bool race)
    {
        float above = race ? (OsdLayout.RaceBlockTop + OsdLayout.RaceBlockHeight) * OsdLayout.Scale(picture) : 0;
        return above + TopGap + Height / 2 + PlateOverhang;
    }

    /// <summary>How far the plate reaches above and below the text.</summary>
    public const float PlateOverhang = 3;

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

    /// <summary>
    /// From where to where (canvas units) the notice may reach at the height <paramref name="centreY"/>: inside the
    /// picture, centred on it, and clear of every button in <paramref name="buttons"/> that shares its height.
    /// </summary>
    public static (float Left, float Right) Span(float canvasWidth, ViewportRect picture, float centreY, IReadOnlyList<UiRect> buttons)
    {
        float left = picture.X * canvasWidth + Margin, right = (picture.X + picture.Width) * canvasWidth - Margin;
        float centre = (left + right) / 2;
        float bottom = centreY - Height / 2 - PlateOverhang, top = centreY + Height / 2 + PlateOverhang;
        foreach (var b in buttons)
        {
            if (b.YMax <= bottom || b.Y >= top || b.XMax <= left || b.X >= right) continue;
            if (b.Center.X < centre) left = MathF.Max(left, b.XMax + Margin);
            else right = MathF.Min(right, b.X - Margin);
        }
        float half = MathF.Max(0, MathF.Min(MaxWidth / 2, MathF.Min(centre - left, right - centre)));
        return (centre - half, centre + half);
    }
}
