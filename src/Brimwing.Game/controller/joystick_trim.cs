using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Controller;

/// <summary>
/// The trim and scale screen (scene 3): the four stick slots conditioned live exactly as the flight model conditions a
/// USB controller (before its clamp, dead zone and expo), shown as two dots and a tilting, rising model quad, with a scale
/// and a trim slider and an inversion button per slot. Nothing is stored until "OK", which flushes and returns to the menu.
/// </summary>
public sealed class joystick_trim : Component, IButtonHandler
{
    public string lefthoriz = "", leftvert = "", righthoriz = "", rightvert = "";
    public int lefthoriz_inverse, leftvert_inverse, righthoriz_inverse, rightvert_inverse;
    public int lefthoriz_mul, leftvert_mul, righthoriz_mul, rightvert_mul;
    public int lefthoriz_trim, leftvert_trim, righthoriz_trim, rightvert_trim;
    public GameObject? quad;
    public int i;

    /// <summary>This frame's conditioned values.</summary>
    public float throttle, yaw, pitch, aileron;

    public string[] joystick_spak_namn = (string[])PrefKeys.StickSlots.Clone();

    public static readonly string[] ScaleSliders = { "lefthorizontalscale", "leftverticalscale", "righthorizontalscale", "rightverticalscale" };
    public static readonly string[] TrimSliders = { "lefthorizontaltrim", "leftverticaltrim", "righthorizontaltrim", "rightverticaltrim" };

    /// <summary>Where the model quad floats: its height adds the throttle value.</summary>
    public static readonly Vector3 ModelPosition = new(497, 334.4f, -358);

    /// <summary>The scale sliders' lowest value: they hold divisors, so they never reach 0.</summary>
    public const int MinScale = 20;

    private readonly Slider?[] _scale = new Slider?[4];
    private readonly Slider?[] _trim = new Slider?[4];
    private RectTransform? _leftDot, _rightDot;

    private PreferenceStore Prefs => Runtime.Prefs;

    public override void Start()
    {
        // 1–2. Axis names and inversion flags.
        var slots = ReadSlots();
        lefthoriz = slots[0].AxisName;
        leftvert = slots[1].AxisName;
        righthoriz = slots[2].AxisName;
        rightvert = slots[3].AxisName;
        // An axis number outside 1 to 20 reads nothing (the platform has no such axis).
        i = slots[3].Axis;
        lefthoriz_inverse = slots[0].Invert;
        leftvert_inverse = slots[1].Invert;
        righthoriz_inverse = slots[2].Invert;
        rightvert_inverse = slots[3].Invert;
        for (int s = 0; s < 4; s++)
        {
            _scale[s] = Scene.Find(ScaleSliders[s])?.GetComponent<Slider>();
            _trim[s] = Scene.Find(TrimSliders[s])?.GetComponent<Slider>();
        }
        _leftDot = Scene.Find("leftcircle")?.GetComponent<RectTransform>();
        _rightDot = Scene.Find("rightcircle")?.GetComponent<RectTransform>();
        // 3.
        initsliders();
        // 4.
        quad = Scene.Find("qav250");
        RefreshLabels();
    }

    private StickSlot[] ReadSlots()
    {
        var slots = new StickSlot[4];
        for (int s = 0; s < slots.Length; s++) slots[s] = StickSlot.Read(Prefs, joystick_spak_namn[s], s);
        return slots;
    }

    /// <summary>Reads the stored scales and trims into the fields and sets the eight sliders to them.</summary>
    public void initsliders()
    {
        var slots = ReadSlots();
        lefthoriz_mul = slots[0].Scale;
        leftvert_mul = slots[1].Scale;
        righthoriz_mul = slots[2].Scale;
        rightvert_mul = slots[3].Scale;
        SetSlider(_scale[0], lefthoriz_mul);
        SetSlider(_scale[1], leftvert_mul);
        SetSlider(_scale[2], righthoriz_mul);
        SetSlider(_scale[3], rightvert_mul);
        lefthoriz_trim = slots[0].Trim;
        leftvert_trim = slots[1].Trim;
        righthoriz_trim = slots[2].Trim;
        rightvert_trim = slots[3].Trim;
        SetSlider(_trim[0], lefthoriz_trim);
        SetSlider(_trim[1], leftvert_trim);
        SetSlider(_trim[2], righthoriz_trim);
        SetSlider(_trim[3], rightvert_trim);
    }

    /// <summary>
    /// Sets a slider to a stored value, widening its range when the value lies outside it, so that "OK" writes back
    /// exactly what was stored unless the player moves the slider (a scale never drops below <see cref="MinScale"/>).
    /// </summary>
    private static void SetSlider(Slider? s, int value)
    {
        if (s == null) return;
        if (value > s.MaxValue) s.MaxValue = value;
        if (value < s.MinValue && (s.MinValue < MinScale || value >= MinScale)) s.MinValue = value;
        s.SetValueWithoutNotify(value);
    }

    public override void Update()
    {
        var input = Runtime.Input;
        // 1. to 4.: the flight model's slot conditioning without its clamp.
        throttle = Condition(input.GetAxis(leftvert), leftvert_mul, leftvert_inverse, leftvert_trim, yawSlot: false);
        yaw = Condition(input.GetAxis(lefthoriz), lefthoriz_mul, lefthoriz_inverse, lefthoriz_trim, yawSlot: true);
        pitch = Condition(input.GetAxis(rightvert), rightvert_mul, rightvert_inverse, rightvert_trim, yawSlot: false);
        aileron = Condition(input.GetAxis(righthoriz), righthoriz_mul, righthoriz_inverse, righthoriz_trim, yawSlot: false);
        // 5. The dots: 225 units for a value of 1; the roll dot moves left for a positive roll.
        if (_leftDot != null) _leftDot.AnchoredPosition = new Vector2(225 * yaw - 340, 225 * throttle + 40);
        if (_rightDot != null) _rightDot.AnchoredPosition = new Vector2(340 - 225 * aileron, 225 * pitch + 40);
        // 6. The sliders back into the fields (used from the next frame).
        lefthoriz_mul = ReadSlider(_scale[0], lefthoriz_mul);
        leftvert_mul = ReadSlider(_scale[1], leftvert_mul);
        righthoriz_mul = ReadSlider(_scale[2], righthoriz_mul);
        rightvert_mul = ReadSlider(_scale[3], rightvert_mul);
        lefthoriz_trim = ReadSlider(_trim[0], lefthoriz_trim);
        leftvert_trim = ReadSlider(_trim[1], leftvert_trim);
        righthoriz_trim = ReadSlider(_trim[2], righthoriz_trim);
        rightvert_trim = ReadSlider(_trim[3], rightvert_trim);
        // 7. The model.
        if (quad != null)
        {
            quad.Transform.EulerAngles = new Vector3(pitch * 90, yaw * 90, aileron * 90);
            quad.Transform.Position = new Vector3(ModelPosition.X, throttle + ModelPosition.Y, ModelPosition.Z);
        }
        RefreshLabels();
    }

    /// <summary>Raw ÷ (scale ÷ 100) (÷ −100 for yaw), negated when inverted, plus trim ÷ 100: <see cref="StickMath"/> up to its clamp.</summary>
    public static float Condition(float raw, int scale, int inverse, int trim, bool yawSlot)
    {
        float v = StickMath.ScaleOnly(raw, scale, yawSlot);
        if (inverse == 1) v = -v;
        return v + trim / 100f;
    }

    private static int ReadSlider(Slider? s, int current) => s == null ? current : (int)s.Value;

    /// <summary>The button that stores as "OK" does and opens the switches page.</summary>
    public const string SwitchesId = "switches";

    public void ClickButton(string buttonID)
    {
        if (buttonID == "OK" || buttonID == SwitchesId)
        {
            Store(0, lefthoriz_mul, lefthoriz_trim, lefthoriz_inverse);
            Store(1, leftvert_mul, leftvert_trim, leftvert_inverse);
            Store(2, righthoriz_mul, righthoriz_trim, righthoriz_inverse);
            Store(3, rightvert_mul, rightvert_trim, rightvert_inverse);
            Prefs.Flush();
            Runtime.Scenes.Load(buttonID == SwitchesId ? SceneTable.Switches : SceneTable.MainMenu);
        }
        if (buttonID == "reset") initsliders();
        if (buttonID == "lefthoriz_inverse") { lefthoriz_inverse = 1 - lefthoriz_inverse; lefthoriz_trim = -lefthoriz_trim; SetSlider(_trim[0], lefthoriz_trim); }
        if (buttonID == "leftvert_inverse") { leftvert_inverse = 1 - leftvert_inverse; leftvert_trim = -leftvert_trim; SetSlider(_trim[1], leftvert_trim); }
        if (buttonID == "righthoriz_inverse") { righthoriz_inverse = 1 - righthoriz_inverse; righthoriz_trim = -righthoriz_trim; SetSlider(_trim[2], righthoriz_trim); }
        if (buttonID == "rightvert_inverse") { rightvert_inverse = 1 - rightvert_inverse; rightvert_trim = -rightvert_trim; SetSlider(_trim[3], rightvert_trim); }
        RefreshLabels();
    }

    private void Store(int slot, int scale, int trim, int inverse) => StickSlot.WriteConditioning(Prefs, joystick_spak_namn[slot], scale, trim, inverse);

    // ---- captions: rebuilt only when a shown number changes ----

    private readonly int[] _shown = { int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue, -1, -1, -1, -1 };

    private void RefreshLabels()
    {
        Label(0, _scale[0], "Scale  ", lefthoriz_mul);
        Label(1, _scale[1], "Scale  ", leftvert_mul);
        Label(2, _scale[2], "Scale  ", righthoriz_mul);
        Label(3, _scale[3], "Scale  ", rightvert_mul);
        Label(4, _trim[0], "Trim  ", lefthoriz_trim);
        Label(5, _trim[1], "Trim  ", leftvert_trim);
        Label(6, _trim[2], "Trim  ", righthoriz_trim);
        Label(7, _trim[3], "Trim  ", rightvert_trim);
        InvertLabel(0, lefthoriz_inverse);
        InvertLabel(1, leftvert_inverse);
        InvertLabel(2, righthoriz_inverse);
        InvertLabel(3, rightvert_inverse);
    }

    private void Label(int index, Slider? s, string prefix, int value)
    {
        if (s?.Caption is not { } t || _shown[index] == value) return;
        _shown[index] = value;
        t.Value = prefix + value;
    }

    private void InvertLabel(int slot, int inverse)
    {
        if (_shown[8 + slot] == inverse) return;
        _shown[8 + slot] = inverse;
        var b = Scene.Find(joystick_spak_namn[slot] + "_inverse");
        var t = b?.FindChild("Text")?.GetComponent<Text>();
        if (t != null) t.Value = inverse == 1 ? "Inverted" : "Normal";
        var img = b?.GetComponent<Image>();
        if (img != null) img.Color = inverse == 1 ? new Color(0.4f, 0.1f, 0, 1) : new Color(0.21484375f, 0.30078125f, 0.38671875f, 1);
    }
}
