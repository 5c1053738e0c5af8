using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Screen;

/// <summary>
/// Where the on-screen display sits in a picture: the pictures themselves (the screen, or the two eyes of the
/// side-by-side view), and each widget's place and size in a panel, in the canvas's 1280×720 reference units times a
/// scale that narrows the layout into an eye. Flight values run along the bottom, clear of the overlay's button
/// columns at the edges and the touch sticks in the lower corners; the race block sits under the start lights.
/// </summary>
public static class OsdLayout
{
    public const float FlightFont = 24, ClockFont = 34, RaceFont = 22, GateNumberFont = 30;

    /// <summary>Smallest scale of the layout in an eye, so its figures stay readable in a narrow picture.</summary>
    public const float MinEyeScale = 0.62f;

    /// <summary>Height of the flight row's centre above the picture's bottom edge.</summary>
    public const float FlightRowY = 34;

    /// <summary>The race block hangs this far below the picture's top (under the start lights and the race text).</summary>
    public const float RaceBlockTop = 106;

    /// <summary>Height of the race block: the clock, then the gate and lap counts, then the best lap and the gap.</summary>
    public const float RaceBlockHeight = 116;

    /// <summary>The pictures a panel is drawn over, as screen fractions: the screen, or the left and right eye.</summary>
    public static ViewportRect[] Pictures(int sbs, int ipd)
    {
        if (sbs != 1) return new[] { ViewportRect.Full };
        var (left, right) = CameraRigMath.SideBySideViewports(ipd);
        return new[] { left, right };
    }

    /// <summary>The layout's scale in a picture that takes this share of the screen's width.</summary>
    public static float Scale(ViewportRect picture) => Math.Clamp(picture.Width, MinEyeScale, 1f);

    /// <summary>Puts a panel over its picture and lays its widgets out at the picture's scale.</summary>
    public static void Arrange(OsdPanel p, ViewportRect picture)
    {
        float s = Scale(picture);
        var root = p.RootRect;
        root.AnchorMin = new Vector2(picture.X, picture.Y);
        root.AnchorMax = new Vector2(picture.X + picture.Width, picture.Y + picture.Height);
        root.Pivot = new Vector2(0.5f, 0.5f);
        root.AnchoredPosition = Vector2.Zero;
        root.SizeDelta = Vector2.Zero;

        var bottom = new Vector2(0.5f, 0);
        FlightValue(p.ThrottleText, -285, s, bottom);
        FlightValue(p.ModeText, -95, s, bottom);
        FlightValue(p.SpeedText, 95, s, bottom);
        FlightValue(p.AltitudeText, 285, s, bottom);

        Place(p.RaceObject, new Vector2(0.5f, 1), new Vector2(0, -RaceBlockTop * s), new Vector2(440, RaceBlockHeight) * s, new Vector2(0.5f, 1));
        var top = new Vector2(0.5f, 1);
        PlaceText(p.TimerText, top, new Vector2(0, 0), new Vector2(300, 42), ClockFont, s, new Vector2(0.5f, 1));
        PlaceText(p.GateText, top, new Vector2(-105, -46), new Vector2(200, 30), RaceFont, s, new Vector2(0.5f, 1));
        PlaceText(p.LapText, top, new Vector2(105, -46), new Vector2(200, 30), RaceFont, s, new Vector2(0.5f, 1));
        PlaceText(p.BestText, top, new Vector2(-105, -80), new Vector2(200, 30), RaceFont, s, new Vector2(0.5f, 1));
        PlaceText(p.DeltaText, top, new Vector2(105, -80), new Vector2(200, 30), RaceFont, s, new Vector2(0.5f, 1));

        var centre = new Vector2(0.5f, 0.5f);
        Place(p.CrosshairObject, centre, Vector2.Zero, new Vector2(40, 40), centre);
        Place(p.ArrowImage.GameObject, centre, Vector2.Zero, new Vector2(34, 30) * s, centre);
        PlaceText(p.GateNumberText, centre, Vector2.Zero, new Vector2(90, 38), GateNumberFont, s, new Vector2(0.5f, 0));
        Place(p.LosRing.GameObject, centre, Vector2.Zero, new Vector2(30, 30) * s, centre);
        Place(p.LosArrow.GameObject, centre, Vector2.Zero, new Vector2(40, 34) * s, centre);
    }

    /// <summary>The crosshair's bars in its 40 × 40 box: a gap in the middle, a dark rim under each white bar.</summary>
    public static readonly (Vector2 Centre, Vector2 Size)[] CrosshairBars =
    {
        (new Vector2(-12, 0), new Vector2(14, 3)), (new Vector2(12, 0), new Vector2(14, 3)),
        (new Vector2(0, -12), new Vector2(3, 14)), (new Vector2(0, 12), new Vector2(3, 14)),
    };

    private static void FlightValue(Text t, float x, float s, Vector2 anchor) =>
        PlaceText(t, anchor, new Vector2(x, FlightRowY), new Vector2(180, 32), FlightFont, s, new Vector2(0.5f, 0.5f));

    private static void PlaceText(Text t, Vector2 anchor, Vector2 position, Vector2 size, float font, float s, Vector2 pivot)
    {
        Place(t.GameObject, anchor, position * s, size * s, pivot);
        t.FontSize = font * s;
    }

    private static void Place(GameObject o, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot) =>
        o.GetComponent<RectTransform>()!.Place(anchor, position, size, pivot);
}
