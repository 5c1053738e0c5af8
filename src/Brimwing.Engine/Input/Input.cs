using System.Numerics;

namespace Brimwing.Engine.Input;

/// <summary>
/// The input snapshot of the current frame: keys that went down, keys held, named axes, pointer and touches.
/// Built once per frame from the host's <see cref="RawInput"/>, before any physics step runs.
/// </summary>
public sealed class Input
{
    /// <summary>The twenty controller axes: "joyaxis01" … "joyaxis020" (axis n is the controller's axis n − 1).</summary>
    public static readonly string[] JoystickAxisNames = CreateJoystickAxisNames();

    /// <summary>Keyboard axes and the keys that drive them (negative key, positive key).</summary>
    private static readonly (string Name, Key Neg, Key Pos, Key Neg2, Key Pos2)[] KeyboardAxes =
    {
        ("Horizontal", Key.A, Key.D, Key.Left, Key.Right),
        ("Vertical", Key.S, Key.W, Key.Down, Key.Up),
        ("LeftHorizontal", Key.A, Key.D, Key.None, Key.None),
        ("RightVertical", Key.Down, Key.Up, Key.None, Key.None),
        ("RightHorizontal", Key.Left, Key.Right, Key.None, Key.None),
    };

    /// <summary>Keyboard axes move toward their target at this many units per second (and snap to 0 on reversal).</summary>
    public const float KeyboardAxisRampPerSecond = 3f;

    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _buttonsHeld = new bool[JoystickButtonCount + 1];
    private readonly bool[] _buttonsDown = new bool[JoystickButtonCount + 1];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly Dictionary<string, float> _axes = new();
    private readonly float[] _keyboardAxisValues = new float[KeyboardAxes.Length];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouchPos = new();
    private readonly List<int> _scratchIds = new();
    private readonly HashSet<string> _overridden = new();

    private bool _pointerHeld, _pointerDown, _pointerUp;
    private bool _prevPointerHeld;

    /// <summary>When true (desktop), the primary mouse button is finger 0 whenever the host reports no touches.</summary>
    public bool MouseIsFingerZero { get; set; } = true;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld => _pointerHeld;
    public bool PointerDown => _pointerDown;
    public bool PointerUp => _pointerUp;
    public bool SecondaryHeld { get; private set; }
    public float ScrollDelta { get; private set; }
    public Vector3 GyroRate { get; private set; }
    public IReadOnlyList<char> Chars => _chars;
    private readonly List<char> _chars = new();

    /// <summary>Name of the connected controller, or null.</summary>
    public string? ControllerName { get; private set; }
    public int ControllerAxisCount { get; private set; }

    /// <summary>The connection of the controller in use (see <see cref="RawInput.ControllerConnection"/>).</summary>
    public int ControllerConnection { get; private set; }

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Whether the pointer cursor should be shown; the host applies it.</summary>
    public bool CursorVisible { get; set; } = true;

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];

    /// <summary>Whether controller button n (1 … <see cref="JoystickButtonCount"/>) is held; false for any other number.</summary>
    public bool GetButton(int n) => (uint)(n - 1) < JoystickButtonCount && _buttonsHeld[n];

    /// <summary>Whether controller button n went down this frame (a press shorter than a frame counts).</summary>
    public bool GetButtonDown(int n) => (uint)(n - 1) < JoystickButtonCount && _buttonsDown[n];

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>The named axis, or 0 when there is no such axis.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public bool HasAxis(string name) => _axes.ContainsKey(name);

    public Input()
    {
        foreach (var n in JoystickAxisNames) _axes[n] = 0;
        foreach (var a in KeyboardAxes) _axes[a.Name] = 0;
    }

    /// <summary>Builds this frame's snapshot. Runs once per frame before the physics steps.</summary>
    public void BeginFrame(RawInput raw, float frameSeconds)
    {
        AnyKeyDown = false;
        for (int i = 0; i < _held.Length; i++)
        {
            bool was = _held[i];
            bool now = raw.KeysHeld[i];
            _down[i] = now && !was;
            _up[i] = !now && was;
            _held[i] = now;
        }
        // A tap shorter than a frame shows as a key that went down, even though it is no longer held.
        foreach (var k in raw.KeysPressed)
        {
            if (k <= Key.None || k >= Key.Count) continue;
            if (!_down[(int)k])
            {
                _down[(int)k] = true;
                if (!_held[(int)k]) _up[(int)k] = true;
            }
        }
        for (int i = 0; i < _down.Length; i++) if (_down[i]) { AnyKeyDown = true; break; }
        for (int b = 1; b <= JoystickButtonCount; b++)
        {
            bool now = raw.ButtonsHeld[b];
            _buttonsDown[b] = now && !_buttonsHeld[b];
            _buttonsHeld[b] = now;
        }
        foreach (int b in raw.ButtonsPressed)
            if ((uint)(b - 1) < JoystickButtonCount) _buttonsDown[b] = true;

        // Axes: the host's named values, then keyboard axes (unless the host overrides them by name).
        _overridden.Clear();
        foreach (var kv in raw.Axes)
        {
            _axes[kv.Key] = kv.Value;
            _overridden.Add(kv.Key);
        }
        float step = KeyboardAxisRampPerSecond * frameSeconds;
        for (int i = 0; i < KeyboardAxes.Length; i++)
        {
            var a = KeyboardAxes[i];
            if (_overridden.Contains(a.Name)) { _keyboardAxisValues[i] = _axes[a.Name]; continue; }
            float target = 0;
            if (Held(a.Pos) || Held(a.Pos2)) target += 1;
            if (Held(a.Neg) || Held(a.Neg2)) target -= 1;
            float cur = _keyboardAxisValues[i];
            if (target != 0 && MathF.Sign(target) != MathF.Sign(cur) && cur != 0) cur = 0; // snap on reversal
            cur = MathUtil.MoveTowards(cur, target, step);
            _keyboardAxisValues[i] = cur;
            _axes[a.Name] = cur;
        }

        var prevPos = PointerPosition;
        PointerPosition = raw.PointerPosition;
        PointerDelta = PointerPosition - prevPos;
        bool held = raw.PointerHeld;
        _pointerDown = (held && !_prevPointerHeld) || raw.PointerPressed;
        _pointerUp = !held && (_prevPointerHeld || raw.PointerPressed);
        _pointerHeld = held;
        _prevPointerHeld = held;
        SecondaryHeld = raw.PointerSecondaryHeld;
        ScrollDelta = raw.ScrollDelta;
        GyroRate = raw.GyroRate;
        ControllerName = raw.ControllerName;
        ControllerAxisCount = raw.ControllerAxisCount;
        ControllerConnection = raw.ControllerConnection;
        _chars.Clear();
        _chars.AddRange(raw.Chars);

        TrackTouches(raw);
    }

    private bool Held(Key k) => k != Key.None && _held[(int)k];

    /// <summary>Derives touch phases frame to frame from the fingers the host reports (or from the mouse as finger 0).</summary>
    private void TrackTouches(RawInput raw)
    {
        _touches.Clear();
        _scratchIds.Clear();
        if (raw.Touches.Count > 0 || !MouseIsFingerZero)
        {
            foreach (var (id, pos) in raw.Touches)
            {
                _scratchIds.Add(id);
                if (_lastTouchPos.TryGetValue(id, out var last))
                {
                    var d = pos - last;
                    _touches.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                }
                else _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
                _lastTouchPos[id] = pos;
            }
        }
        else if (_pointerHeld || _pointerDown)
        {
            var pos = PointerPosition;
            _scratchIds.Add(0);
            if (_lastTouchPos.TryGetValue(0, out var last) && !_pointerDown)
            {
                var d = pos - last;
                _touches.Add(new Touch(0, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else _touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
            _lastTouchPos[0] = pos;
            if (!_pointerHeld) _scratchIds.RemoveAt(_scratchIds.Count - 1); // a tap within one frame ends next frame
        }
        // Fingers gone since the last frame end now.
        _endedScratch.Clear();
        foreach (var kv in _lastTouchPos)
            if (!_scratchIds.Contains(kv.Key) && !ContainsTouch(kv.Key)) _endedScratch.Add(kv.Key);
        foreach (var id in _endedScratch)
        {
            var last = _lastTouchPos[id];
            _touches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
            _lastTouchPos.Remove(id);
        }
    }

    private readonly List<int> _endedScratch = new();

    private bool ContainsTouch(int id)
    {
        foreach (var t in _touches) if (t.FingerId == id) return true;
        return false;
    }

    /// <summary>Controller axes the engine reads: "joyaxis01" … "joyaxis020".</summary>
    public const int JoystickAxisCount = 20;

    /// <summary>Controller buttons the engine reads: 1 … 32.</summary>
    public const int JoystickButtonCount = 32;

    private static string[] CreateJoystickAxisNames()
    {
        var names = new string[JoystickAxisCount];
        for (int i = 0; i < JoystickAxisCount; i++) names[i] = "joyaxis0" + (i + 1);
        return names;
    }
}
