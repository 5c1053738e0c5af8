using Brimwing.Game.Prefs;

namespace Brimwing.Game.Settings;

/// <summary>The settings screen's twelve tuning sliders: object names, keys, this screen's defaults, ranges and the presets.</summary>
public static class TuningSliders
{
    /// <param name="Unit">What the caption's number means, shown on the hint line while the slider is dragged.</param>
    public readonly record struct Spec(string SliderName, string Key, int Default, float Min, float Max, string Label, string Format, string Title, string Unit);

    /// <summary>In the order of the tuning keys. Every range holds every preset value and every reader's default.</summary>
    public static readonly Spec[] All =
    {
        new("Sliderthrottle", PrefKeys.Throttlerate, 5000, 1000, 12000, "Throttle  ", "n0", "Thrust of full throttle",
            "thrust at full throttle, in steps of 1.2 N (50 is 60 N)"),
        new("Slideryaw", PrefKeys.Yawrate, 1355, 200, 8000, "Yaw  ", "n0", "Yaw rate",
            "yaw rate at full stick in deg/s, as the spinning preview measures it"),
        new("Slidercyclic", PrefKeys.Cyclicrate, 1679, 200, 9000, "Pitch/Roll  ", "n0", "Pitch and roll rate",
            "pitch and roll rate at full acro stick in deg/s, as the preview measures it"),
        new("Sliderselflevelingmaxangle", PrefKeys.Selflevelingmaxangle, 45, 10, 90, "Self-Leveling Max Angle  ", "n0", "Greatest tilt when self-levelling",
            "greatest tilt in self-levelling mode, in degrees"),
        new("Slidercameraangle", PrefKeys.Cameraangle, 33000, 30000, 36000, "Angle  ", "n0", "FPV camera up-tilt",
            "FPV camera up-tilt in degrees"),
        new("SlidercameraFOV", PrefKeys.CameraFov, 7000, 4000, 12000, "FOV  ", "n0", "FPV field of view",
            "FPV field of view, top to bottom, in degrees"),
        new("Slidermass", PrefKeys.Mass, 50, 10, 300, "Mass  ", "n2", "Mass",
            "mass in kg"),
        new("Sliderdrag", PrefKeys.Drag, 80, 0, 300, "Drag  ", "n1", "Air drag",
            "drag per second: the share of its speed the quad loses each second"),
        new("Sliderangulardrag", PrefKeys.Angulardrag, 2310, 500, 6000, "Angular Drag  ", "n1", "Rotation damping",
            "angular drag per second: the share of its spin the quad loses each second"),
        new("Slidergravity", PrefKeys.Gravity, 4000, 500, 10000, "Gravity  ", "n0", "Gravity",
            "gravity in m/s² (the Earth's is 9.81)"),
        new("Sliderexpo", PrefKeys.ExpoNy, 50, 0, 100, "Expo  ", "n2", "Expo",
            "expo of the stick curve: 0 is straight, 1 is cubic"),
        // Superexpo stays below 1: at 1 the ends of the stick curve divide zero by zero.
        new("Slidersuperexpo", PrefKeys.Superexpo, 50, 0, 95, "Superexpo  ", "n2", "Superexpo",
            "superexpo, 0 to 0.95: steeper stick ends, a softer middle"),
    };

    /// <summary>The hint for the side-by-side view's eye distance slider.</summary>
    public const string EyeDistanceUnit = "eye distance of the side-by-side view: 100 is the widest";

    public const int Throttle = 0, Yaw = 1, Cyclic = 2, MaxAngle = 3, CameraAngle = 4, Fov = 5, Mass = 6, Drag = 7, AngularDrag = 8, Gravity = 9, Expo = 10, Superexpo = 11;

    /// <summary>Preset buttons and the twelve values each stores, in slider order.</summary>
    public static readonly (string Id, string Caption, int[] Values)[] Presets =
    {
        ("resettodefault", "Default", new[] { 5000, 1442, 1790, 35, 33600, 6000, 80, 80, 2310, 3000, 50, 50 }),
        ("preset_snappy", "Snappy", new[] { 5000, 1355, 1679, 45, 33000, 7000, 50, 80, 2310, 4000, 50, 50 }),
        ("preset_snappy2", "Snappier", new[] { 8000, 2790, 3460, 60, 33000, 7000, 50, 60, 2850, 4000, 50, 60 }),
        ("preset_snappy3", "Snappiest", new[] { 8000, 5220, 6475, 75, 33000, 7000, 50, 50, 3330, 4000, 50, 60 }),
    };

    /// <summary>The flying scene's default of "angulardrag" (it differs from this screen's).</summary>
    public const int FlightAngularDragDefault = 3000;

    /// <summary>Slider values are stored truncated toward zero.</summary>
    public static int Store(float sliderValue) => (int)sliderValue;
}
