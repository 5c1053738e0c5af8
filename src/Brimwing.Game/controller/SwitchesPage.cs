using Brimwing.Engine;
using Brimwing.Engine.Input;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Controller;

/// <summary>
/// The switches page of the controller set-up: a row per function (arm, flight mode, reset, race, turtle, OSD) with its
/// assignment, whether it is on now, "Assign" and "Clear". "Assign" listens for the first switch flipped (an axis that
/// moves half its travel and ends past the threshold, on at the end it went to) or button pressed (two pressed together
/// make a chord); Escape or "Cancel" stops listening. Every assignment is stored at once; "Done" returns to the menu.
/// </summary>
public sealed class SwitchesPage : Component, IButtonHandler
{
    public const string AssignPrefix = "assign_", ClearPrefix = "clear_", DoneId = "done", CancelId = "cancel";
    public const string HintName = "Switcheshint";
    public const string IdleHint = "Assign a switch or button to each function you want on the radio or gamepad.";

    /// <summary>Seconds a listen waits before it gives up.</summary>
    public const float ListenSeconds = 10f;

    /// <summary>How far an axis must move from where it was when listening began to count as a switch.</summary>
    public const float SwitchTravel = 0.5f;

    private readonly float[] _rest = new float[Input.JoystickAxisCount];
    private readonly int?[] _shownCode = new int?[SwitchFunctions.Count];
    private readonly bool?[] _shownState = new bool?[SwitchFunctions.Count];

    /// <summary>The function being listened for, or −1.</summary>
    public int Listening { get; private set; } = -1;

    private double _listenStarted;
    private int _firstButton;

    public PreferenceStore Prefs => Runtime.Prefs;

    public static string RowName(int function) => "Switchrow_" + SwitchFunctions.Keys[function];

    public override void Start() => Refresh(force: true);

    public override void Update()
    {
        var input = Runtime.Input;
        if (Listening >= 0)
        {
            if (input.GetKeyDown(Key.Escape)) StopListening();
            else Listen(input);
        }
        Refresh(force: false);
    }

    public void ClickButton(string buttonID)
    {
        if (buttonID == DoneId)
        {
            Prefs.Flush();
            Runtime.Scenes.Load(SceneTable.MainMenu);
            return;
        }
        if (buttonID == CancelId)
        {
            StopListening();
            return;
        }
        for (int f = 0; f < SwitchFunctions.Count; f++)
        {
            string key = SwitchFunctions.Keys[f];
            if (buttonID == AssignPrefix + key) StartListening(f);
            if (buttonID == ClearPrefix + key)
            {
                if (Listening == f) StopListening();
                Prefs.SetInt(key, RadioSwitch.None.Code);
            }
        }
        Refresh(force: true);
    }

    private void StartListening(int function)
    {
        Listening = function;
        _listenStarted = Runtime.Time.Realtime;
        _firstButton = 0;
        var input = Runtime.Input;
        for (int a = 0; a < _rest.Length; a++) _rest[a] = input.GetAxis(Input.JoystickAxisNames[a]);
        SetHint(ListeningText(function));
    }

    /// <summary>The hint while listening for a function's switch.</summary>
    public static string ListeningText(int function) =>
        "Flip the switch or press the button for " + SwitchFunctions.Names[function].ToLowerInvariant() + " now (Escape cancels).";

    private void StopListening()
    {
        Listening = -1;
        _firstButton = 0;
        SetHint(IdleHint);
    }

    private void Listen(Input input)
    {
        if (Runtime.Time.Realtime - _listenStarted > ListenSeconds)
        {
            StopListening();
            return;
        }
        for (int b = 1; b <= Input.JoystickButtonCount; b++)
        {
            if (!input.GetButtonDown(b)) continue;
            if (_firstButton == 0) _firstButton = b;
            else if (b != _firstButton)
            {
                Assign(RadioSwitch.Chord(_firstButton, b));
                return;
            }
        }
        // A button on its own counts once it is let go (so a second one can still join it).
        if (_firstButton > 0)
        {
            if (!input.GetButton(_firstButton)) Assign(RadioSwitch.Button(_firstButton));
            return;
        }
        for (int a = 0; a < _rest.Length; a++)
        {
            float v = input.GetAxis(Input.JoystickAxisNames[a]);
            if (MathF.Abs(v - _rest[a]) < SwitchTravel || MathF.Abs(v) <= RadioSwitch.Threshold) continue;
            Assign(RadioSwitch.Axis(a + 1, high: v > 0));
            return;
        }
    }

    private void Assign(RadioSwitch s)
    {
        Prefs.SetInt(SwitchFunctions.Keys[Listening], s.Code);
        StopListening();
        Refresh(force: true);
    }

    /// <summary>PERF: the captions change only when an assignment or a switch's state does.</summary>
    private void Refresh(bool force)
    {
        var input = Runtime.Input;
        for (int f = 0; f < SwitchFunctions.Count; f++)
        {
            var s = RadioSwitch.Read(Prefs, SwitchFunctions.Keys[f]);
            if (force || _shownCode[f] != s.Code)
            {
                _shownCode[f] = s.Code;
                SetText(RowName(f) + "_assigned", s.Describe());
            }
            bool on = s.Assigned && s.On(input);
            if (force || _shownState[f] != on)
            {
                _shownState[f] = on;
                var img = Scene.Find(RowName(f) + "_state")?.GetComponent<Image>();
                if (img != null) img.Color = on ? new Color(0.2f, 0.8f, 0.3f, 1) : new Color(0.25f, 0.28f, 0.34f, 1);
            }
        }
    }

    private void SetHint(string text) => SetText(HintName, text);

    private void SetText(string name, string text)
    {
        var t = Scene.Find(name)?.GetComponent<Text>();
        if (t != null) t.Value = text;
    }
}
