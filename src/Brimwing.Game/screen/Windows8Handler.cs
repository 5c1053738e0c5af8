using Brimwing.Engine;
using Brimwing.Game.Net;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Screen;

/// <summary>
/// The host's suspend and resume entry: the desktop calls it when the window loses focus or is minimised, and
/// again when it is back. It stops simulated time and silences the game without touching the flight screen's labels.
/// In a network race the other games fly on on their own clocks, so there it only silences the game: a pilot who looks
/// away for a moment loses that moment, not the race.
/// </summary>
public sealed class Windows8Handler
{
    private readonly EngineRuntime _runtime;

    public Windows8Handler(EngineRuntime runtime) => _runtime = runtime;

    public void PauseGame(bool p)
    {
        if (p)
        {
            if (_runtime.GetService<NetSession>() is { IsOpen: true })
            {
                _runtime.Audio.MasterVolume = 0;
                return;
            }
            _runtime.Time.TimeScale = 0;
            _runtime.Audio.MasterVolume = 0;
            return;
        }
        // A flight the player paused stays paused when the window comes back: only the Resume button ends it.
        var screen = _runtime.Scene?.FindComponent<GUImanager>();
        if (screen != null && screen.paus) return;
        _runtime.Time.TimeScale = 1;
        _runtime.Audio.MasterVolume = _runtime.Prefs.GetInt(PrefKeys.Soundvolume, 50) / 100f;
    }
}
