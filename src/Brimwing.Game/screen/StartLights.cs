using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Screen;

/// <summary>
/// The colour of the four start lamps "Lampa 1" … "Lampa 4": red through the countdown, green from GO until the
/// lamps go out, as on a real start gantry. The race sequence sets only their opacity; the false-start lamp "Lampa 5"
/// keeps its own colour.
/// </summary>
public sealed class StartLights : Component
{
    public static readonly Color Red = new(0.95f, 0.08f, 0.05f, 1);
    public static readonly Color Green = new(0.1f, 0.9f, 0.25f, 1);

    public addforce? Vehicle;
    public readonly List<Image> Lamps = new();

    private bool? _green;

    public override void LateUpdate()
    {
        var v = Vehicle;
        bool green = v != null && v.racingcounter >= addforce.StepGo && Runtime.Prefs.GetInt(PrefKeys.Race, 0) == 1;
        if (green == _green) return;
        _green = green;
        foreach (var lamp in Lamps) lamp.Color = green ? Green : Red;
    }
}
