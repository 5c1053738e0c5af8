/*
 * Loads the tuning sliders from the preference store, shows their effect live on two spinning
 * bodies and a tilted camera, and writes them back on request. Start must run first: it fills the
 * slider and caption arrays, which share the index order of TuningSliders.All, and sets up the
 * preview bodies. Each FixedUpdate then applies the current slider values to the previews,
 * measures their spin and rewrites changed captions. ClickButton is the way back to the store:
 * "back" and the slot saves read the sliders, while presets and slot loads write the stored keys
 * and reload the scene so that Start picks them up.
 */
using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Settings;

/// <summary>
/// The settings screen (scene 2): twelve tuning sliders with live captions, two spinning preview quads and a tilting
/// FPV camera preview, four presets, user slots A and B, the display toggles and the expo graph. "back" stores all
/// sliders, flushes the store and returns to the menu.
/// </summary>
public sealed partial class settingsscript : Component, IButtonHandler
{
    public GameObject? quad_yaw, quad_cyclic;

    /// <summary>Time-scale mode, always 1.</summary>
    public int tidsskala = 1;

    /// <summary>Step factor: 60 × the physics step's duration.</summary>
    public float deltatid;

    public float current_expo_ny = 0.5f, current_superexpo = 0.5f;
    public float last_expo_ny = 0.4f, last_superexpo = 0.4f;

    /// <summary>The measured spin of the previews, degrees per second.</summary>
    public float measured_yaw, measured_cyclic;

    private readonly Slider?[] _sliders = new Slider?[TuningSliders.All.Length];
    private readonly Text?[] _captions = new Text?[TuningSliders.All.Length];
    /// <summary>
    /// Last value written to each caption. Start sets the entries to NaN, which equals nothing, so
    /// the first WriteCaptions fills every caption found.
    /// </summary>
    private readonly float[] _captionValues = new float[TuningSliders.All.Length];
    private Rigidbody? _yawBody, _cyclicBody;
    private GameObject? _fpvCamera;
    private Slider? _ipd;
    private float _ipdShown = float.NaN;

    private PreferenceStore Prefs => Runtime.Prefs;

    public override void Start()
    {
        var specs = TuningSliders.All;
        // 1. Sliders from the store.
        for (int i = 0; i < specs.Length; i++)
        {
            // A missing object leaves null entries here; SliderValue then answers with the default
            // and WriteCaptions skips the caption.
            var o = Scene.Find(specs[i].SliderName);
            _sliders[i] = o?.GetComponent<Slider>();
            _captions[i] = o?.FindChild("Slidertext")?.GetComponent<Text>();
            _captionValues[i] = float.NaN;
            _sliders[i]?.SetValueWithoutNotify(Prefs.GetInt(specs[i].Key, specs[i].Default));
        }
        // 2.
        current_expo_ny = SliderValue(TuningSliders.Expo) / 100f;
        // Sliders hold hundredths, so a slider at 50 gives 0.5. The sliders must be loaded before
        // this is read.
        current_superexpo = SliderValue(TuningSliders.Superexpo) / 100f;
        // 3.
        _ipd = Scene.Find("slider_ipd")?.GetComponent<Slider>();
        _ipd?.SetValueWithoutNotify(Prefs.GetInt(PrefKeys.SbsIpd, 100));
        // 4.
        quad_yaw = Scene.Find("qav250_yaw");
        quad_cyclic = Scene.Find("qav250_cyclic");
        _yawBody = quad_yaw?.GetComponent<Rigidbody>();
        _cyclicBody = quad_cyclic?.GetComponent<Rigidbody>();
        _fpvCamera = Scene.Find("fpvkamera");
        // Time settings belong to the runtime, not to this scene, so they are set here. A 0.02
        // step makes deltatid 0.02 × 60 = 1.2 in FixedUpdate.
        Runtime.Time.TimeScale = 1;
        Runtime.Time.FixedDeltaTime = 0.02f;
        tidsskala = 1;
        // 5.
        foreach (var body in new[] { _yawBody, _cyclicBody })
        {
            if (body == null) continue;
            body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
            // In radians per second: about 55 × 57.3 = 3150 degrees per second, the most the spin
            // captions can reach.
            body.MaxAngularVelocity = 55;
        }
        // 6. The previews float in place.
        Scene.Physics.Gravity = Vector3.Zero;
        // 7.
        RefreshAllToggles();
        rita_expo_graf();
        WriteCaptions();
        StartPages();
    }

    public override void FixedUpdate()
    {
        // 1.
        deltatid = Runtime.Time.FixedDeltaTime * 60;
        // 2.
        float y = SliderValue(TuningSliders.Yaw), c = SliderValue(TuningSliders.Cyclic);
        float mass = SliderValue(TuningSliders.Mass) / 100f, drag = SliderValue(TuningSliders.Drag) / 100f;
        float angularDrag = SliderValue(TuningSliders.AngularDrag) / 100f;
        // 3.
        TrackExpo();
        // 4. and 5.
        if (_yawBody != null)
        {
            SetBody(_yawBody, mass, drag, angularDrag);
            // Torque about the body's own Y axis. With the slider at 100 and a 0.02 step it is 1 ×
            // 1.2 × 0.922 = 1.1064.
            _yawBody.AddRelativeTorque(new Vector3(0, 1, 0) * (y / 100) * deltatid * 0.922f);
            // 57.3 is roughly 180/π and turns radians per second into degrees per second.
            measured_yaw = _yawBody.AngularVelocity.Y * 57.3f;
        }
        if (_cyclicBody != null)
        {
            SetBody(_cyclicBody, mass, drag, angularDrag);
            _cyclicBody.AddRelativeTorque(new Vector3(0, 0, 1) * (c / 100) * 0.4f * deltatid);
            measured_cyclic = _cyclicBody.AngularVelocity.Z * 57.3f;
        }
        // 6.
        if (_fpvCamera != null) _fpvCamera.Transform.LocalEulerAngles = new Vector3(0, 0, SliderValue(TuningSliders.CameraAngle) / -100);
        // 7.
        WriteCaptions();
        UpdatePages();
    }

    /// <summary>Mass, drag and angular drag, with the inertia the flying quad gets for that mass.</summary>
    private static void SetBody(Rigidbody body, float mass, float drag, float angularDrag) => QuadPhysics.ApplyTuning(body, mass, drag, angularDrag);

    /// <summary>
    /// Ids are tested one after another with no early return, so an id that matches nothing here
    /// still reaches ClickToggle and ClickPages.
    /// </summary>
    public void ClickButton(string buttonID)
    {
        var specs = TuningSliders.All;
        if (buttonID == "back")
        {
            for (int i = 0; i < specs.Length; i++) Prefs.SetInt(specs[i].Key, TuningSliders.Store(SliderValue(i)));
            var ipd = Scene.Find("slider_ipd")?.GetComponent<Slider>();
            // Without the slider object the stored eye distance stays as it was.
            if (ipd != null) Prefs.SetInt(PrefKeys.SbsIpd, TuningSliders.Store(ipd.Value));
            StorePages();
            // The flush follows all the writes above, so they are included in it before the menu
            // loads.
            Prefs.Flush();
            Runtime.Scenes.Load(SceneTable.MainMenu);
        }
        foreach (var (id, _, values) in TuningSliders.Presets)
        {
            if (buttonID != id) continue;
            // Each preset's values must follow the order of TuningSliders.All and be at least as
            // long, as they are matched by index.
            for (int i = 0; i < specs.Length; i++) Prefs.SetInt(specs[i].Key, values[i]);
            Runtime.Scenes.Load(Scene.Number);
        }
        if (buttonID == "user_a_load") LoadSlot("user_a_");
        if (buttonID == "user_b_load") LoadSlot("user_b_");
        if (buttonID == "user_a_save") SaveSlot("user_a_");
        if (buttonID == "user_b_save") SaveSlot("user_b_");
        ClickToggle(buttonID);
        ClickPages(buttonID);
    }

    private void LoadSlot(string prefix)
    {
        // Copies the prefixed keys over the live ones. A key never saved in the slot yields that
        // slider's default, so an empty slot loads as all defaults.
        foreach (var s in TuningSliders.All) Prefs.SetInt(s.Key, Prefs.GetInt(prefix + s.Key, s.Default));
        Runtime.Scenes.Load(Scene.Number);
    }

    private void SaveSlot(string prefix)
    {
        var specs = TuningSliders.All;
        // Takes the sliders' current positions, not the stored values, and leaves the live keys
        // untouched.
        for (int i = 0; i < specs.Length; i++) Prefs.SetInt(prefix + specs[i].Key, TuningSliders.Store(SliderValue(i)));
        var note = Scene.Find("Slotnote")?.GetComponent<Text>();
        if (note != null) note.Value = prefix == "user_a_" ? "Saved to slot A" : "Saved to slot B";
    }

    /// <summary>
    /// The raw slider value, in the same units as the store; callers divide by 100 where they need
    /// the real quantity.
    /// </summary>
    private float SliderValue(int index) => _sliders[index]?.Value ?? TuningSliders.All[index].Default;

    /// <summary>The value each caption shows, before its format.</summary>
    private float CaptionValue(int index) => index switch
    {
        TuningSliders.Yaw => measured_yaw,
        TuningSliders.Cyclic => measured_cyclic,
        TuningSliders.MaxAngle => SliderValue(index),
        TuningSliders.CameraAngle => 360 - SliderValue(index) / 100,
        TuningSliders.Expo => current_expo_ny,
        TuningSliders.Superexpo => current_superexpo,
        _ => SliderValue(index) / 100,
    };

    private void WriteCaptions()
    {
        var specs = TuningSliders.All;
        for (int i = 0; i < specs.Length; i++)
        {
            var t = _captions[i];
            if (t == null) continue;
            float v = CaptionValue(i);
            // PERF: the caption string is rebuilt only when its value changes.
            if (v == _captionValues[i]) continue;
            _captionValues[i] = v;
            // The current culture sets the decimal separator, so this text is for display only.
            string number = v.ToString(specs[i].Format, CultureInfo.CurrentCulture);
            t.Value = i is TuningSliders.Yaw or TuningSliders.Cyclic ? specs[i].Label + number + " deg/s" : specs[i].Label + number;
        }
        // The NaN start value makes the first comparison differ. Without a caption _ipdShown is
        // not updated, so the write is tried again on the next call.
        if (_ipd != null && _ipd.Value != _ipdShown && _ipd.Caption is { } ipdCaption)
        {
            _ipdShown = _ipd.Value;
            ipdCaption.Value = "Eye distance  " + _ipdShown.ToString("n0", CultureInfo.CurrentCulture);
        }
    }
}
