namespace Brimwing.Engine.Core;

/// <summary>
/// Scenes registered by number and name. A load asked for during a frame happens at the end of that frame:
/// every object of the old scene is destroyed, the builder makes the new one, then it is woken.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _byNumber = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private int? _pending;

    internal SceneManager(EngineRuntime runtime) => _runtime = runtime;

    public Scene? Current { get; private set; }

    /// <summary>Number of the scene now loaded, or −1 before the first load.</summary>
    public int CurrentNumber => Current?.Number ?? -1;

    public bool HasPendingLoad => _pending.HasValue;

    /// <summary>Raised after a scene was built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int number, string name, Action<Scene> build)
    {
        _byNumber[number] = (name, build);
        _byName[name] = number;
    }

    public bool IsRegistered(int number) => _byNumber.ContainsKey(number);

    public bool TryGetNumber(string name, out int number) => _byName.TryGetValue(name, out number);

    public string? NameOf(int number) => _byNumber.TryGetValue(number, out var e) ? e.Name : null;

    /// <summary>Asks for a scene by number; it loads at the end of the frame. An unknown number is logged and ignored.</summary>
    public void Load(int number)
    {
        if (!_byNumber.ContainsKey(number))
        {
            _runtime.Log.Warning($"Scene {number} is not built yet; staying in the current scene.");
            return;
        }
        _pending = number;
    }

    /// <summary>Asks for a scene by name, or by its number written as text.</summary>
    public void Load(string nameOrNumber)
    {
        if (_byName.TryGetValue(nameOrNumber, out var n)) { _pending = n; return; }
        if (int.TryParse(nameOrNumber, out n)) { Load(n); return; }
        _runtime.Log.Warning($"Scene '{nameOrNumber}' is not built yet; staying in the current scene.");
    }

    /// <summary>Reloads the scene that is loaded now.</summary>
    public void ReloadCurrent()
    {
        if (Current != null) _pending = Current.Number;
    }

    /// <summary>Forgets a load asked for in this frame, so the scene stays (a replay holds on its last step this way).</summary>
    public void CancelPending() => _pending = null;

    /// <summary>Loads at once (outside a frame), for hosts and tests.</summary>
    public Scene LoadNow(int number)
    {
        _pending = number;
        ApplyPending();
        return Current!;
    }

    internal void ApplyPending()
    {
        if (!_pending.HasValue) return;
        int number = _pending.Value;
        _pending = null;
        var (name, build) = _byNumber[number];
        if (Current != null)
        {
            Current.Unload();
            _runtime.OnSceneUnloaded();
        }
        var scene = new Scene(_runtime, number, name);
        Current = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Building scene {number} '{name}' failed: {e}");
        }
        scene.Wake();
        SceneLoaded?.Invoke(scene);
    }
}
