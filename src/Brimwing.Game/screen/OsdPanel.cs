using Brimwing.Engine;

namespace Brimwing.Game.Screen;

/// <summary>
/// One picture's set of on-screen display widgets: the whole screen, or one eye of the side-by-side view (the right
/// eye's copies carry the suffix "_right"). Built by the scene's content, filled by <see cref="FlightOsd"/>.
/// </summary>
public sealed class OsdPanel
{
    public const string Throttle = "osd_throttle", Mode = "osd_mode", Speed = "osd_speed", Altitude = "osd_altitude";
    public const string Timer = "osd_timer", Gate = "osd_gate", Lap = "osd_lap", Best = "osd_best", Delta = "osd_delta";
    public const string Crosshair = "osd_crosshair", RaceBlock = "osd_race", Arrow = "osd_arrow", GateNumber = "osd_gatenumber";
    public const string LosRingName = "osd_los_ring", LosArrowName = "osd_los_arrow";

    /// <summary>Suffix of the right eye's widget names in side-by-side view.</summary>
    public const string RightEyeSuffix = "_right";

    public required GameObject Root { get; init; }

    /// <summary>0: the full screen or the left eye; 1: the right eye.</summary>
    public required int Eye { get; init; }

    public required Text ThrottleText { get; init; }
    public required Text ModeText { get; init; }
    public required Text SpeedText { get; init; }
    public required Text AltitudeText { get; init; }
    public required GameObject CrosshairObject { get; init; }
    public required GameObject RaceObject { get; init; }
    public required Text TimerText { get; init; }
    public required Text GateText { get; init; }
    public required Text LapText { get; init; }
    public required Text BestText { get; init; }
    public required Text DeltaText { get; init; }
    public required Image ArrowImage { get; init; }
    public required Text GateNumberText { get; init; }

    /// <summary>The LOS view's ring round a far quad, and its arrow to a quad out of the picture (<see cref="LosMarker"/>).</summary>
    public required Image LosRing { get; init; }
    public required Image LosArrow { get; init; }

    public RectTransform RootRect => Root.GetComponent<RectTransform>()!;
    public RectTransform ArrowRect => ArrowImage.GameObject.GetComponent<RectTransform>()!;
    public RectTransform GateNumberRect => GateNumberText.GameObject.GetComponent<RectTransform>()!;
    public RectTransform LosRingRect => LosRing.GameObject.GetComponent<RectTransform>()!;
    public RectTransform LosArrowRect => LosArrow.GameObject.GetComponent<RectTransform>()!;

    /// <summary>The widget's name in this panel: the plain name for the first picture, with the suffix for the right eye.</summary>
    public static string NameIn(int eye, string name) => eye == 0 ? name : name + RightEyeSuffix;
}
