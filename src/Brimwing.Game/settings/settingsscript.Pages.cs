/*
 * Runs the settings screen's rates page, flight-model page and wind sliders. StartPages has to run
 * first: it looks up the scene objects and fills the controls from Prefs. After that ClickPages
 * handles the buttons and UpdatePages keeps captions, curves and figures in step with the sliders,
 * both changing only fields and scene objects. StorePages alone writes the choices back to Prefs.
 * To keep the per-frame work small, the refresh methods compare each slider with the value last
 * shown, and NaN in such a field forces a rewrite because it equals nothing.
 */
using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Game.UI;

namespace Brimwing.Game.Settings;

/// <summary>
/// The rate-profile and flight-model pages. Their choices live on the pages until "back" stores them with the
/// sliders; a preset or a slot load of the main page reloads the screen and drops them, as it drops slider moves.
/// </summary>
public sealed partial class settingsscript
{
    public const string OpenRatesId = "ratespage", CloseRatesId = "ratesdone", RateSystemId = "ratesystem";
    /// <summary>
    /// ModelPresetId is a prefix: ClickPages appends the preset's index, so "fmpreset1" picks
    /// FlightModelPresets.All[1].
    /// </summary>
    public const string OpenModelId = "modelpage", CloseModelId = "modeldone", FlightModelId = "flightmodel", ModelPresetId = "fmpreset";
    public const string ResetModelId = "fmreset";
    /// <summary>
    /// RefreshModelFigures runs its loop to this count over its label and value arrays, so it must
    /// not exceed their five entries.
    /// </summary>
    public const int ModelFigureCount = 5;

    /// <summary>The rate system shown on the rates page (0 tuned, 1 classic, 2 actual).</summary>
    public int rate_system;

    /// <summary>The flight model (0 tuned, 1 realistic) and the preset shown on the model page.</summary>
    public int flight_model, flight_model_preset;

    /// <summary>How many times the rate curves were drawn (tests read it).</summary>
    public int RateGraphDraws { get; private set; }

    /// <summary>
    /// The order is a contract: RC rate, rate, expo is also the order of the sliders within an
    /// axis, of the values SetRateSystem fills in and of the arguments RateAt passes to
    /// AxisSettings.
    /// </summary>
    private static readonly string[] RateSuffixes = { PrefKeys.RcRateSuffix, PrefKeys.RateSuffix, PrefKeys.RateExpoSuffix };
    /// <summary>
    /// Indexed by rate_system, as SystemNotes is; a new system needs an entry in both and a new
    /// modulus in ClickPages.
    /// </summary>
    private static readonly string[] SystemCaptions = { "Rate system: as tuned (sliders)", "Rate system: classic", "Rate system: actual" };
    private static readonly string[] SystemNotes =
    {
        "The Yaw and Pitch/Roll sliders set the rates: a stick torque\nthat the angular drag turns into a rate, through the expo curve.",
        "RC rate, super rate and expo per axis, as flight controllers count them.\nIn acro and 3D the quad turns at exactly these rates; yaw in every mode.\nThe low-rates toggle halves the profile.",
        "Centre sensitivity and max rate in deg/s, and expo, per axis (a max below\nthe centre adds nothing). In acro and 3D the quad turns at exactly these\nrates; yaw in every mode. The low-rates toggle halves the profile.",
    };

    /// <summary>The wind's sliders: object name, preference key, range and the value of a key never stored.</summary>
    public static readonly (string Name, string Key, float Min, float Max, int Default)[] WindSliders =
    {
        ("slider_wind", Wind.SpeedKey, 0, Wind.MaxSpeed, 0),
        ("slider_winddir", Wind.DirectionKey, 0, 350, 0),
        ("slider_windgust", Wind.GustKey, 0, Wind.MaxGust, 0),
        ("slider_windgusttime", Wind.GustTimeKey, Wind.MinGustTime, Wind.MaxGustTime, Wind.DefaultGustTime),
    };

    /// <summary>
    /// Slots run parallel to WindSliders, so a fifth wind slider means enlarging these three arrays
    /// too.
    /// </summary>
    private readonly Slider?[] _windSliders = new Slider?[4];
    private readonly Text?[] _windCaptions = new Text?[4];
    private readonly float[] _windShown = { float.NaN, float.NaN, float.NaN, float.NaN };

    private GameObject? _ratesPage, _modelPage;
    /// <summary>
    /// Three axes of three values, at index axis * 3 + value: the expo of axis 2 is slot 8. A slot
    /// stays null when the scene has no such slider.
    /// </summary>
    private readonly Slider?[] _rateSliders = new Slider?[9];
    private readonly Text?[] _rateCaptions = new Text?[9];
    private readonly float[] _rateCaptionValues = new float[9];
    private readonly Text?[] _rateFull = new Text?[3];
    private Text? _rateScale;
    /// <summary>
    /// The inputs of the curves as last drawn: slot 0 the rate system, 1 to 9 the rate sliders, 10
    /// to 13 the yaw, cyclic, mass and angular drag sliders, 14 and 15 expo and superexpo.
    /// </summary>
    private readonly float[] _rateGraphKey = new float[16];
    /// <summary>
    /// Set only by a click on a preset button, so that a visit without one leaves the stored preset
    /// key as it was.
    /// </summary>
    private bool _modelPresetChosen;

    private void StartPages()
    {
        // The pages may be closed when the screen starts, so the lookups here have to include
        // inactive objects.
        _ratesPage = Scene.FindIncludingInactive("Ratespage");
        _modelPage = Scene.FindIncludingInactive("Modelpage");
        for (int a = 0; a < 3; a++)
        {
            for (int v = 0; v < 3; v++)
            {
                var o = Scene.FindIncludingInactive("Slider_" + PrefKeys.RateAxes[a] + RateSuffixes[v]);
                _rateSliders[a * 3 + v] = o?.GetComponent<Slider>();
                _rateCaptions[a * 3 + v] = o?.FindChild("Slidertext")?.GetComponent<Text>();
            }
            _rateFull[a] = Scene.FindIncludingInactive("Ratefull_" + PrefKeys.RateAxes[a])?.GetComponent<Text>();
        }
        _rateScale = Scene.FindIncludingInactive("Ratescale")?.GetComponent<Text>();
        // This already draws the curves, so the rate sliders and labels must have been looked up
        // by now.
        SetRateSystem(RateProfile.ReadSystem(Prefs), fromStore: true);

        // Any stored number other than Realistic falls back to 0, which keeps the field at 0 or 1
        // as the toggle in ClickPages requires.
        flight_model = Prefs.GetInt(FlightModelPresets.FlightModelKey, FlightModelPresets.Arcade) == FlightModelPresets.Realistic ? 1 : 0;
        flight_model_preset = FlightModelPresets.ReadPreset(Prefs);
        // The sliders must hold their values before RefreshModelPage, which works out the
        // realistic figures from them.
        StartModelSliders();
        _modelPresetChosen = false;
        RefreshModelPage();

        for (int i = 0; i < WindSliders.Length; i++)
        {
            var o = Scene.FindIncludingInactive(WindSliders[i].Name);
            _windSliders[i] = o?.GetComponent<Slider>();
            _windCaptions[i] = o?.FindChild("Slidertext")?.GetComponent<Text>();
            _windSliders[i]?.SetValueWithoutNotify(Prefs.GetInt(WindSliders[i].Key, WindSliders[i].Default));
        }
        RefreshWind();
    }

    /// <summary>"Wind 5 m/s", "from 90°", "Gusts 2 m/s", "over 3 s": rewritten only when a value changes.</summary>
    private void RefreshWind()
    {
        for (int i = 0; i < WindSliders.Length; i++)
        {
            var slider = _windSliders[i];
            var caption = _windCaptions[i];
            if (slider == null || caption == null || slider.Value == _windShown[i]) continue;
            _windShown[i] = slider.Value;
            // Truncated just as StorePages truncates, so the caption shows the number that will be
            // stored.
            string v = ((int)slider.Value).ToString(CultureInfo.CurrentCulture);
            caption.Value = i switch
            {
                0 => slider.Value == 0 ? "Wind  calm" : "Wind  " + v + " m/s",
                1 => "from  " + v + "°",
                2 => slider.Value == 0 ? "No gusts" : "Gusts  " + v + " m/s",
                _ => "over  " + v + " s",
            };
        }
    }

    /// <summary>Live captions and curves while the rates page is open, the figures while the model page is.</summary>
    private void UpdatePages()
    {
        // Runs whichever page is open, since the wind sliders are not tied to either page's state
        // here.
        RefreshWind();
        if (_ratesPage is { ActiveSelf: true }) RefreshRates();
        if (_modelPage is { ActiveSelf: true })
        {
            RefreshModelTerms();
            RefreshModelFigures();
        }
    }

    private void ClickPages(string buttonID)
    {
        if (buttonID == OpenRatesId) OpenPage(_ratesPage);
        if (buttonID == CloseRatesId || buttonID == CloseModelId) OpenPage(null);
        if (buttonID == OpenModelId) OpenPage(_modelPage);
        // Puts the current preset's values back on the sliders without marking a preset as chosen
        // or changing the flight model.
        if (buttonID == ResetModelId)
        {
            SetModelSliders(FlightModelPresets.All[flight_model_preset]);
            RefreshModelPage();
        }
        // Steps 0, 1, 2 and back to 0. The new system starts from its defaults, so cycling all the
        // way round drops slider moves and does not bring the stored values back.
        if (buttonID == RateSystemId) SetRateSystem((rate_system + 1) % 3, fromStore: false);
        if (buttonID == FlightModelId)
        {
            flight_model = 1 - flight_model;
            RefreshModelPage();
        }
        for (int p = 0; p < FlightModelPresets.All.Length; p++)
        {
            if (buttonID != ModelPresetId + p.ToString(CultureInfo.InvariantCulture)) continue;
            flight_model_preset = p;
            SetModelSliders(FlightModelPresets.All[p]);
            _modelPresetChosen = true;
            // Picking a preset also switches to the realistic model, because the tuned one does
            // not use these sliders.
            flight_model = FlightModelPresets.Realistic;
            RefreshModelPage();
        }
    }

    private void OpenPage(GameObject? page)
    {
        // At most one page is active afterwards; null closes both.
        _ratesPage?.SetActive(page == _ratesPage && page != null);
        _modelPage?.SetActive(page == _modelPage && page != null);
        // Refreshed at once because the main page's sliders may have moved while this page was
        // closed and not being updated.
        if (page == _ratesPage) RefreshRates();
        if (page == _modelPage) RefreshModelPage();
    }

    /// <summary>What "back" stores of the pages: the rate system and, for a profile, its nine values; the model, and a preset chosen on this visit.</summary>
    private void StorePages()
    {
        // Classic and actual share the same nine keys, so the stored numbers have meaning only
        // together with this system number. With the tuned system the nine keys are left
        // untouched.
        Prefs.SetInt(PrefKeys.Ratesystem, rate_system);
        if (rate_system != RateProfile.Tuned)
            for (int a = 0; a < 3; a++)
                for (int v = 0; v < 3; v++)
                    Prefs.SetInt(PrefKeys.RateAxes[a] + RateSuffixes[v], TuningSliders.Store(_rateSliders[a * 3 + v]?.Value ?? 0));
        // A wind slider absent from the scene leaves its stored value alone.
        for (int i = 0; i < WindSliders.Length; i++)
            if (_windSliders[i] is { } w) Prefs.SetInt(WindSliders[i].Key, (int)w.Value);
        Prefs.SetInt(FlightModelPresets.FlightModelKey, flight_model);
        if (_modelPresetChosen) Prefs.SetInt(FlightModelPresets.PresetKey, flight_model_preset);
        StoreModelSliders();
    }

    // ---- rates -----------------------------------------------------------------------------------------

    /// <summary>Switches the page to a system: its slider ranges, and the stored values (at screen start) or its defaults.</summary>
    private void SetRateSystem(int system, bool fromStore)
    {
        rate_system = system;
        bool actual = system == RateProfile.Actual;
        for (int a = 0; a < 3; a++)
        {
            // Stored values are read per axis, while the defaults are the same for all three axes.
            var values = fromStore ? RateProfile.Read(Prefs, system, a) : RateProfile.Defaults(system);
            int[] v = { values.RcRate, values.Rate, values.Expo };
            for (int k = 0; k < 3; k++)
            {
                var slider = _rateSliders[a * 3 + k];
                if (slider == null) continue;
                (slider.MinValue, slider.MaxValue) = k switch
                {
                    0 => actual ? (10f, 1000f) : (1f, 255f),
                    1 => actual ? (10f, 1998f) : (0f, 100f),
                    _ => (0f, 100f),
                };
                // The value goes in after the new range, so that an actual max rate of 670, say,
                // is not set against the classic range of 0 to 100.
                slider.SetValueWithoutNotify(v[k]);
                slider.GameObject.SetActive(system != RateProfile.Tuned);
                // The wording depends on the system as well as the number: 100 reads "RC rate
                // 1.00" in classic but "Centre  100 deg/s" in actual. An unchanged value must
                // therefore still rewrite the caption.
                _rateCaptionValues[a * 3 + k] = float.NaN;
            }
            Scene.FindIncludingInactive("Rateaxis_" + PrefKeys.RateAxes[a])?.SetActive(system != RateProfile.Tuned);
        }
        SetCaption("button_ratesystem", SystemCaptions[system]);
        var note = Scene.FindIncludingInactive("Ratesnote")?.GetComponent<Text>();
        if (note != null) note.Value = SystemNotes[system];
        // Makes the key comparison in RefreshRates fail once, so the curves are drawn even if the
        // inputs happen to match the old key.
        _rateGraphKey[0] = float.NaN;
        RefreshRates();
    }

    /// <summary>The full-stick rate of an axis in deg/s, and the rate at a stick position.</summary>
    public float RateAt(int axis, float stick)
    {
        // A profile gives its rate directly from the three sliders; mass, angular drag and the
        // expo sliders play no part.
        if (rate_system != RateProfile.Tuned)
        {
            var s = new RateProfile.AxisSettings(SliderInt(axis * 3), SliderInt(axis * 3 + 1), SliderInt(axis * 3 + 2));
            return RateProfile.DegPerSecond(rate_system, stick, s);
        }
        // The tuned model: the expo curve times the steady rate of the full-stick torque, as the previews spin.
        float mass = SliderValue(TuningSliders.Mass) / 100f, angularDrag = SliderValue(TuningSliders.AngularDrag) / 100f;
        var inertia = QuadPhysics.InertiaFor(mass);
        // Full stick through the flight model's torques, at its 0.02 s step (deltatid 0.02 × 60).
        const float step = 0.02f, deltatid = step * 60f;
        // Yaw has its own slider and turns about the Y inertia. The other two axes share the
        // cyclic slider and the X inertia, so their tuned curves coincide.
        float full = axis == RateProfile.Yaw
            ? QuadPhysics.SteadyRate(FlightMath.YawTorque(1f, SliderValue(TuningSliders.Yaw) / 100f, 1f, deltatid), inertia.Y, angularDrag, step)
            : QuadPhysics.SteadyRate(FlightMath.AcroTorque(1f, SliderValue(TuningSliders.Cyclic) / 100f, 1f, deltatid), inertia.X, angularDrag, step);
        // The cap is in radians per second, so it has to come before the conversion to degrees.
        full = MathF.Min(full, QuadPhysics.MaxAngularSpeed) * MathUtil.Rad2Deg;
        return full * StickMath.ExpoCurve(stick, current_expo_ny, MathF.Min(current_superexpo, StickMath.MaxSuperexpo));
    }

    /// <summary>
    /// Truncates like StorePages, so the curves show the rates that will be stored; a missing
    /// slider counts as 0.
    /// </summary>
    private int SliderInt(int index) => TuningSliders.Store(_rateSliders[index]?.Value ?? 0);

    private void RefreshRates()
    {
        // PERF: captions and the curves are rebuilt only when a value they show changed.
        for (int i = 0; i < 9; i++)
        {
            var t = _rateCaptions[i];
            var slider = _rateSliders[i];
            if (t == null || slider == null || slider.Value == _rateCaptionValues[i]) continue;
            _rateCaptionValues[i] = slider.Value;
            t.Value = RateCaption(i % 3, slider.Value);
        }
        // The slots must be filled in the layout of _rateGraphKey. Any input RateAt gains needs a
        // slot here, or moving it would leave old curves on the graph.
        _rateKeyScratch[0] = rate_system;
        for (int i = 0; i < 9; i++) _rateKeyScratch[1 + i] = _rateSliders[i]?.Value ?? 0;
        _rateKeyScratch[10] = SliderValue(TuningSliders.Yaw);
        _rateKeyScratch[11] = SliderValue(TuningSliders.Cyclic);
        _rateKeyScratch[12] = SliderValue(TuningSliders.Mass);
        _rateKeyScratch[13] = SliderValue(TuningSliders.AngularDrag);
        _rateKeyScratch[14] = current_expo_ny;
        _rateKeyScratch[15] = current_superexpo;
        bool same = true;
        for (int i = 0; i < _rateGraphKey.Length; i++) same &= _rateGraphKey[i] == _rateKeyScratch[i];
        if (same) return;
        // Also replaces the NaN that SetRateSystem put in slot 0, so the next call with unchanged
        // inputs returns early.
        Array.Copy(_rateKeyScratch, _rateGraphKey, _rateGraphKey.Length);
        DrawRateCurves();
    }

    /// <summary>
    /// Kept as a field so that the check, which runs every frame while the page is open, allocates
    /// no array.
    /// </summary>
    private readonly float[] _rateKeyScratch = new float[16];

    /// <summary>
    /// The first argument is the position within the axis (0 to 2), the second the raw slider
    /// value; hundredths are divided out, so a classic RC rate of 150 reads 1.50.
    /// </summary>
    private string RateCaption(int value, float v)
    {
        if (rate_system == RateProfile.Actual)
            return value switch
            {
                0 => "Centre  " + v.ToString("n0", CultureInfo.CurrentCulture) + " deg/s",
                1 => "Max rate  " + v.ToString("n0", CultureInfo.CurrentCulture) + " deg/s",
                _ => "Expo  " + (v / 100).ToString("n2", CultureInfo.CurrentCulture),
            };
        return value switch
        {
            0 => "RC rate  " + (v / 100).ToString("n2", CultureInfo.CurrentCulture),
            1 => "Super rate  " + (v / 100).ToString("n2", CultureInfo.CurrentCulture),
            _ => "Expo  " + (v / 100).ToString("n2", CultureInfo.CurrentCulture),
        };
    }

    /// <summary>Draws the three axes' curves for the positive half of the stick, as the expo graph draws its curve.</summary>
    private void DrawRateCurves()
    {
        var grund = Scene.FindIncludingInactive("rategraf_grund")?.GetComponent<Image>()?.Texture;
        var target = Scene.FindIncludingInactive("rategraf")?.GetComponent<Image>()?.Texture;
        // The fastest full-stick rate sets the scale: 670 gives a top of 750, 500 stays 500, and 0
        // gives 250, so the division by the scale below never meets zero.
        float top = 0;
        for (int a = 0; a < 3; a++)
        {
            float full = RateAt(a, 1f);
            top = MathF.Max(top, full);
            if (_rateFull[a] != null)
                _rateFull[a]!.Value = SettingsPagesBuilder.AxisTitles[a] + "  " + full.ToString("n0", CultureInfo.CurrentCulture) + " deg/s";
        }
        // The graph's top is the next 250 deg/s above the fastest axis.
        float scale = MathF.Max(250f, MathF.Ceiling(top / 250f) * 250f);
        if (_rateScale != null) _rateScale.Value = "Top of the graph: " + scale.ToString("n0", CultureInfo.CurrentCulture) + " deg/s";
        // The axis labels and the scale text are already up to date here; without the textures
        // only the drawing is skipped, and it is not counted.
        if (grund == null || target == null) return;
        // Wipes the previous curves. The background must have the target's dimensions, as the copy
        // takes the target's pixel count and keeps the row layout.
        Array.Copy(grund.Pixels, target.Pixels, target.Pixels.Length);
        // Drawn from the last axis to the first, so where curves overlap the lower-numbered axis
        // stays visible.
        for (int a = 2; a >= 0; a--)
        {
            var colour = SettingsPagesBuilder.AxisColours[a];
            for (int i = 0; i < GraphSamples; i++)
            {
                // Stick position is i / 512, so the samples end at 509 / 512, just short of full
                // stick. With a top of 750, a rate of 375 deg/s lands on row 127.
                int x = ExpoGraphColumn(i), y = (int)(RateAt(a, i * 0.001953125f) / scale * 255);
                // PlotGraphPoint also fills row y + 1, so the last row allowed is the one before
                // the top: 254 in a texture 256 high.
                if (y < 0 || y > target.Height - 2) continue;
                PlotGraphPoint(target, x, y, colour);
            }
        }
        target.Apply();
        RateGraphDraws++;
    }

    /// <summary>
    /// A button or text that is not in the scene is passed over silently.
    /// </summary>
    private void SetCaption(string buttonName, string caption)
    {
        var t = Scene.FindIncludingInactive(buttonName)?.FindChild("Text")?.GetComponent<Text>();
        if (t != null) t.Value = caption;
    }
}
