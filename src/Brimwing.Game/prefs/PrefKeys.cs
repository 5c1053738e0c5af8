namespace Brimwing.Game.Prefs;

/// <summary>
/// The preference keys the game reads and writes. Each reader supplies its own default at the read,
/// so defaults live with the readers, not here.
/// </summary>
public static class PrefKeys
{
    // tuning (hundredths unless noted)
    public const string Throttlerate = "throttlerate";
    public const string Yawrate = "yawrate";
    public const string Cyclicrate = "cyclicrate";
    public const string Selflevelingmaxangle = "selflevelingmaxangle"; // whole degrees
    public const string Cameraangle = "cameraangle";
    public const string CameraFov = "cameraFOV";
    public const string Mass = "mass";
    public const string Drag = "drag";
    public const string Angulardrag = "angulardrag";
    public const string Gravity = "gravity";
    public const string ExpoNy = "expo_ny";
    public const string Superexpo = "superexpo";

    /// <summary>The twelve tuning keys in slider order.</summary>
    public static readonly string[] TuningKeys =
    {
        Throttlerate, Yawrate, Cyclicrate, Selflevelingmaxangle, Cameraangle, CameraFov,
        Mass, Drag, Angulardrag, Gravity, ExpoNy, Superexpo,
    };

    // display and effects (0/1 unless noted)
    public const string Videostatic = "videostatic";
    public const string Motionblur = "motionblur";
    public const string Ssao = "ssao";
    public const string Autozoom = "autozoom";
    public const string Collision = "collision";
    public const string Groundsound = "groundsound";
    public const string Sbs = "sbs";
    public const string Gyro = "gyro";
    public const string Stereo = "stereo";
    public const string SbsIpd = "sbs_ipd";
    public const string Osd = "osd"; // the flight screen's on-screen display, default 1
    public const string Bestghost = "bestghost"; // the best-lap ghost in races, default 1

    // input and menu
    public const string Keyboardinput = "keyboardinput"; // 0 USB, 1 touch, 2 keyboard
    public const string Throttlezero = "throttlezero";
    public const string Deadzone = "deadzone";
    public const string ModeTouch = "mode_touch";
    public const string Quality = "quality";
    public const string Resolution = "resolution";
    public const string Resolutionx = "resolutionx";
    public const string Resolutiony = "resolutiony";
    public const string Soundvolume = "soundvolume";

    // scene and level
    public const string Level = "level";
    public const string Levelnummer = "levelnummer";
    public const string Skybox = "skybox";
    public const string Terrainsize = "terrainsize";

    // flight state
    public const string Aktivkamera = "aktivkamera";
    public const string Stabilizer = "stabilizer";
    public const string Rates = "rates";
    public const string Race = "race";
    public const string Laps = "laps";

    // network races
    public const string PilotName = "pilotname"; // the pilot's name in network races and online, shared by both
    public const string RaceHold = "racehold"; // 1 holds an armed race's lamps until a network race's start, default 0
    public const string NetLevel = "mp_level"; // the Multiplayer screen's level to host, default "field"
    public const string NetLaps = "mp_laps"; // its laps, default 1
    public const string NetHostPort = "mp_host_port"; // the port to host on, default 7777
    public const string NetJoinAddress = "mp_join_address"; // the host last joined, default ""
    public const string NetJoinPort = "mp_join_port"; // its port, default 7777

    // rate profiles: 0 the tuned rates (sliders), 1 classic, 2 actual
    public const string Ratesystem = "ratesystem";

    /// <summary>1: keyboard flight in self-levelling holds the height and W/S ask for a climb rate (see KeyboardAssist).</summary>
    public const string KeyboardAssist = "keyboardassist";

    /// <summary>
    /// Per axis (roll, pitch, yaw) three keys: axis + "_rcrate", "_rate", "_expo". Classic: RC rate, super rate and expo
    /// in hundredths. Actual: centre sensitivity and max rate in whole deg/s, expo in hundredths.
    /// </summary>
    public static readonly string[] RateAxes = { "roll", "pitch", "yaw" };
    public const string RcRateSuffix = "_rcrate";
    public const string RateSuffix = "_rate";
    public const string RateExpoSuffix = "_expo";

    /// <summary>The four stick slots in their fixed order: yaw, throttle, roll, pitch.</summary>
    public static readonly string[] StickSlots = { "lefthoriz", "leftvert", "righthoriz", "rightvert" };
    public const string InvertSuffix = "_invertera";
    public const string ScaleSuffix = "_multiplicera";
    public const string TrimSuffix = "_trim";
}
