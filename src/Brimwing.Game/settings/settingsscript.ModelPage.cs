using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.UI;

namespace Brimwing.Game.Settings;

/// <summary>
/// The flight-model page: the model, its three presets, a slider for every term of the realistic model in the unit its
/// setting is stored in (each caption shows the value in its own unit, or "off" at 0), "Reset to preset", and the
/// figures of what the chosen model flies like. "Back" on the main page stores the sliders with the other settings.
/// </summary>
public sealed partial class settingsscript
{
    /// <summary>One term's slider: its caption's name, its largest stored value, and how a stored value reads.</summary>
    public readonly record struct ModelTerm(string Label, int Max, Func<int, string> Show);

    private static string N(float v, string format) => v.ToString(format, CultureInfo.CurrentCulture);

    /// <summary>The terms in the order of <see cref="FlightModelPresets.Keys"/>, with the stored integers' ranges.</summary>
    public static readonly ModelTerm[] ModelTerms =
    {
        new("Gravity", 2000, v => N(v / 100f, "n2") + " m/s²"),
        new("Thrust to weight", 2000, v => N(v / 100f, "n2") + " : 1"),
        new("Thrust curve", 100, v => N(v, "n0") + " % linear"),
        new("Spool up", 300, v => N(v, "n0") + " ms"),
        new("Spool down", 300, v => N(v, "n0") + " ms"),
        new("Air drag: idle fall", 6000, v => N(v / 100f, "n1") + " m/s"),
        new("Top over front drag", 1000, v => N(v / 100f, "n1") + " ×"),
        new("Rotor drag", 2000, v => N(v / 10000f, "n4") + " s/m"),
        new("Props", 1000, v => N(v / 100f, "n1") + " inch"),
        new("Propwash", 300, v => N(v, "n0") + " %"),
        new("Battery", 5000, v => "6S " + N(v, "n0") + " mAh"),
        new("Pack resistance", 200, v => N(v, "n0") + " milliohms"),
        new("Current at full thrust", 300, v => N(v, "n0") + " A"),
        new("All-up weight", 3000, v => N(v, "n0") + " g"),
        new("Props' pitch speed", 15000, v => N(v / 100f, "n0") + " m/s"),
        new("Inflow exponent", 200, v => N(v / 100f, "n2")),
        new("Motor idle", 150, v => N(v / 10f, "n1") + " %"),
        new("Pitch/roll authority", 10000, v => N(v, "n0") + " rad/s²"),
        new("Yaw authority", 5000, v => N(v, "n0") + " rad/s²"),
    };

    /// <summary>The object name of a term's slider: "Slider_" and its setting's key ("Slider_fm_gravity").</summary>
    public static string ModelSliderName(int term) => "Slider_" + FlightModelPresets.Keys[term].Key;

    private readonly Slider?[] _modelSliders = new Slider?[FlightModelPresets.Keys.Length];
    private readonly Text?[] _modelCaptions = new Text?[FlightModelPresets.Keys.Length];
    private readonly float[] _modelShown = new float[FlightModelPresets.Keys.Length];
    private readonly float[] _modelValues = new float[FlightModelPresets.Keys.Length];
    private float _figureKey = float.NaN;

    /// <summary>The realistic model's terms as the sliders set them.</summary>
    public FlightModelSettings ModelSettings
    {
        get
        {
            var keys = FlightModelPresets.Keys;
            for (int i = 0; i < keys.Length; i++) _modelValues[i] = (_modelSliders[i]?.Value ?? 0) / keys[i].Scale;
            return FlightModelPresets.FromValues(_modelValues);
        }
    }

    private void StartModelSliders()
    {
        for (int i = 0; i < _modelSliders.Length; i++)
        {
            var o = Scene.FindIncludingInactive(ModelSliderName(i));
            _modelSliders[i] = o?.GetComponent<Slider>();
            _modelCaptions[i] = o?.FindChild("Slidertext")?.GetComponent<Text>();
        }
        SetModelSliders(FlightModelPresets.Read(Prefs));
    }

    /// <summary>Puts every term's slider at a model's value (a stored value above the slider's range widens it, so nothing is lost).</summary>
    private void SetModelSliders(FlightModelSettings s)
    {
        var values = FlightModelPresets.ValuesOf(s);
        var keys = FlightModelPresets.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            var slider = _modelSliders[i];
            if (slider == null) continue;
            int stored = (int)MathF.Round(values[i] * keys[i].Scale);
            if (stored > slider.MaxValue) slider.MaxValue = stored;
            slider.SetValueWithoutNotify(stored);
            _modelShown[i] = float.NaN;
        }
        RefreshModelTerms();
    }

    private void StoreModelSliders()
    {
        var keys = FlightModelPresets.Keys;
        for (int i = 0; i < keys.Length; i++)
            if (_modelSliders[i] is { } slider) Prefs.SetInt(keys[i].Key, (int)slider.Value);
    }

    /// <summary>PERF: a caption is rebuilt only when its slider moved.</summary>
    private void RefreshModelTerms()
    {
        for (int i = 0; i < _modelSliders.Length; i++)
        {
            var slider = _modelSliders[i];
            var caption = _modelCaptions[i];
            if (slider == null || caption == null || slider.Value == _modelShown[i]) continue;
            _modelShown[i] = slider.Value;
            int v = (int)slider.Value;
            caption.Value = ModelTerms[i].Label + "  " + (v > 0 ? ModelTerms[i].Show(v) : "off");
            _figureKey = float.NaN;
        }
    }

    private void RefreshModelPage()
    {
        SetCaption("button_flightmodel", flight_model == FlightModelPresets.Realistic ? "Flight model: realistic" : "Flight model: as tuned (sliders)");
        for (int p = 0; p < FlightModelPresets.All.Length; p++)
        {
            var img = Scene.FindIncludingInactive("button_fmpreset" + p.ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>();
            if (img != null) img.Color = p == flight_model_preset && flight_model == FlightModelPresets.Realistic ? new Color(0.11f, 0.66f, 0, 1) : UiFactory.ButtonSlate;
        }
        var note = Scene.FindIncludingInactive("Modelnote")?.GetComponent<Text>();
        if (note != null)
            note.Value = flight_model == FlightModelPresets.Realistic
                ? "Real gravity, thrust, drag and battery: the sliders' throttle, drag\nand gravity are not used; the mass still sets how fast it turns."
                : "The sliders' thrust, drag and gravity. Pick a quad to fly the realistic model.";
        var reset = Scene.FindIncludingInactive("button_fmreset")?.FindChild("Text")?.GetComponent<Text>();
        if (reset != null) reset.Value = "Reset to " + FlightModelPresets.Names[flight_model_preset];
        _figureKey = float.NaN;
        RefreshModelTerms();
        RefreshModelFigures();
    }

    /// <summary>T/W, top speed at 45°, hover throttle, climb and idle fall of the chosen model (the sliders' for the tuned one).</summary>
    private void RefreshModelFigures()
    {
        float key = flight_model * 1e6f + SliderValue(TuningSliders.Throttle) + SliderValue(TuningSliders.Mass) * 13 + SliderValue(TuningSliders.Drag) * 131
            + SliderValue(TuningSliders.Gravity) * 1313;
        if (key == _figureKey) return;
        _figureKey = key;
        float twr, top45, hover, climb, fall;
        if (flight_model == FlightModelPresets.Realistic)
        {
            var s = ModelSettings;
            twr = s.ThrustToWeight;
            top45 = RealisticFlight.SteadySpeed(s, 45).Horizontal * 3.6f;
            hover = RealisticFlight.HoverThrottle(s);
            climb = RealisticFlight.SteadySpeed(s, 0).Total;
            fall = s.Gravity > 0 ? s.FallSpeed : 0;
        }
        else
        {
            float thrust = SliderValue(TuningSliders.Throttle) / 100f * 1.2f / MathF.Max(SliderValue(TuningSliders.Mass) / 100f, 1e-4f);
            float g = SliderValue(TuningSliders.Gravity) / 100f;
            // Linear damping: a steady acceleration a settles at a·dt·f/(1 − f).
            float keep = Rigidbody.DampingFactor(SliderValue(TuningSliders.Drag) / 100f, 0.02f);
            float perAcceleration = keep < 1 ? 0.02f * keep / (1 - keep) : float.PositiveInfinity;
            twr = g > 0 ? thrust / g : float.PositiveInfinity;
            top45 = thrust * MathF.Sqrt(0.5f) * perAcceleration * 3.6f;
            hover = g > 0 ? g / thrust : 0;
            climb = (thrust - g) * perAcceleration;
            fall = g * perAcceleration;
        }
        string[] labels = { "Thrust to weight", "Top speed at 45°", "Hover throttle", "Climb at full throttle", "Idle fall" };
        string[] values =
        {
            twr.ToString("n1", CultureInfo.CurrentCulture),
            top45.ToString("n0", CultureInfo.CurrentCulture) + " km/h",
            float.IsNaN(hover) || hover > 1 ? "cannot hover" : (hover * 100).ToString("n0", CultureInfo.CurrentCulture) + " %",
            climb.ToString("n0", CultureInfo.CurrentCulture) + " m/s",
            fall > 0 ? fall.ToString("n0", CultureInfo.CurrentCulture) + " m/s" : "no gravity",
        };
        for (int i = 0; i < ModelFigureCount; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            var l = Scene.FindIncludingInactive("Figurelabel" + n)?.GetComponent<Text>();
            if (l != null) l.Value = labels[i];
            var v = Scene.FindIncludingInactive("Figure" + n)?.GetComponent<Text>();
            if (v != null) v.Value = values[i];
        }
    }
}
