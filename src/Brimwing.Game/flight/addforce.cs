using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Levels;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Flight;

/// <summary>
/// The vehicle script on "qav250": start-up, the physics step and crashes. Its public fields are the names scripts,
/// scenarios and traces read; the work is done by helpers that own their state: <see cref="StickInput"/> (the sticks),
/// <see cref="TunedThrust"/> or <see cref="RealisticThrust"/> (thrust), <see cref="TorqueControl"/> (the torques) and
/// <see cref="VehicleSounds"/>. Race mode and video static live in their own files of this class.
/// <para>
/// Every physics step (FixedUpdate) runs in a fixed order: pointer idle fade, video static, race end request, race
/// step, crash countdown, then the flight itself (probes, sticks, thrust and ground effect, push-back, yaw and tilt
/// torques, sounds). Contacts are judged after the physics step in <see cref="OnCollisionEnter"/> and
/// <see cref="OnCollisionStay"/>.
/// </para>
/// </summary>
public sealed partial class addforce : Component
{
    // ---- tuning and step state ----
    public float throttlerate, yawrate, cyclicrate, selflevelingmaxangle;
    public float mass, drag, angulardrag, gravity;
    public int ceiling;
    public float deltatid;
    public int tidsskala = 1;
    public int counter;
    public float txpos = -5000, tzpos = -5000, txsize = 15000, tzsize = 15000;
    public Vector3 musposition, gamlamusposition;
    public int muscounter = 1;
    public GameObject? kanvasen;

    // ---- objects found at start-up ----
    public GameObject? groundkameran, fpvkameran, ghostfpvkameran;
    public GameObject? sbscam_left, sbscam_right, ghostsbscam_left, ghostsbscam_right;
    public GameObject? lampa1, lampa2, lampa3, lampa4, lampa5;
    public GameObject? timerobject;
    public int stabbe;
    public bool sbs;
    public int i;

    // ---- rate profile (see RateProfile): 0 the tuned torques, 1 classic, 2 actual; read at start-up ----
    public int ratesystem => _torques.RateSystem;
    public RateProfile.AxisSettings[] rateaxes => _torques.RateAxes;

    // ---- flight model: 0 the tuned model, 1 realistic (see RealisticFlight); read at start-up ----
    public int flightmodel;

    /// <summary>The realistic model of this flight, or null for the tuned model.</summary>
    public RealisticFlight? Realistic => _realistic?.Model;

    /// <summary>The battery's voltage under load, for the OSD; NaN without a simulated battery.</summary>
    public float BatteryVoltage => Realistic?.BatteryVoltage ?? float.NaN;

    // ---- sounds (see VehicleSounds) ----
    public Vector3 ang_vel { get => _sounds.AngVel; set => _sounds.AngVel = value; }
    public Vector3 ang_vel_old { get => _sounds.AngVelOld; set => _sounds.AngVelOld = value; }

    // ---- crash ----
    public int diecounter;
    public bool vattenkollision;

    /// <summary>The object whose touch is a crash into water.</summary>
    public const string WaterObjectName = "Objects/Decoration/Water";

    /// <summary>The flight mode and rate factor of the current step.</summary>
    private int _mode;
    private float _k;

    private Rigidbody? _body;
    private readonly TorqueControl _torques = new();
    private readonly TunedThrust _tuned = new();
    private RealisticThrust? _realistic;
    private readonly VehicleSounds _sounds = new();
    private Wind? _wind;
    private Terrain? _terrain;

    /// <summary>The wind of this flight (calm unless the settings ask for one).</summary>
    public Wind? Wind => _wind;

    /// <summary>
    /// Whether the realistic model's motors may run: not while a USB throttle has not yet moved from where it rested
    /// at the start (the OSD shows DISARMED).
    /// </summary>
    public bool RealisticArmed => !Disarmed;

    /// <summary>The radio's switches and buttons of this flight (set with the scene).</summary>
    public FlightSwitches? Switches;

    /// <summary>
    /// True while the flight controller is disarmed (the OSD shows DISARMED): with an arm switch, until the switch is on
    /// with the throttle low; without one, while a USB throttle has not yet moved from where it rested at the start. On
    /// a replayed step, as it was recorded.
    /// </summary>
    public bool Disarmed => _sticks.FedDisarmed ?? (Switches is { ArmAssigned: true } sw
        ? !sw.Armed
        : keyb_input == StickInput.UsbController && !throttlemoved);

    /// <summary>True while turtle mode is on: the sticks flip a quad that lies on its back.</summary>
    public bool TurtleOn => _sticks.FedTurtle ?? Switches?.Turtle ?? false;

    /// <summary>The torque control this vehicle flies with.</summary>
    public TorqueControl Torques => _torques;

    // ---- start-up ---------------------------------------------------------------------------

    /// <summary>Reads every flight setting, sets up the body and the world, finds the scene objects, starts the sounds.</summary>
    public override void Start()
    {
        var prefs = Runtime.Prefs;
        var time = Runtime.Time;
        _body = GameObject.GetComponent<Rigidbody>();

        // 1–2
        ang_vel = ang_vel_old = Vector3.Zero;
        ceiling = 500;
        throttle = 0;
        // 3: 3D mode starts without thrust until the throttle has been above centre.
        stabbe = prefs.GetInt(PrefKeys.Stabilizer, 0);
        armed3d = stabbe == 2 ? 0 : 1;
        // 4
        time.TimeScale = 1;
        time.FixedDeltaTime = 0.02f;
        tidsskala = 1;
        // 5–6
        var p = Runtime.Input.PointerPosition;
        musposition = new Vector3(p.X, p.Y, 0);
        kanvasen = Scene.Find("Canvas");
        // 7
        if (_body != null) _body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        // 8
        throttlerate = prefs.GetInt(PrefKeys.Throttlerate, 5000) / 100f;
        yawrate = prefs.GetInt(PrefKeys.Yawrate, 1355) / 100f;
        cyclicrate = prefs.GetInt(PrefKeys.Cyclicrate, 1679) / 100f;
        selflevelingmaxangle = prefs.GetInt(PrefKeys.Selflevelingmaxangle, 45);
        mass = prefs.GetInt(PrefKeys.Mass, 50) / 100f;
        drag = prefs.GetInt(PrefKeys.Drag, 80) / 100f;
        angulardrag = prefs.GetInt(PrefKeys.Angulardrag, 3000) / 100f;
        gravity = prefs.GetInt(PrefKeys.Gravity, 4000) / 100f;
        _torques.ReadSettings(prefs);
        // 9–10, 16, 19–20: the expo curve, dead zone, input source and stick slots.
        _sticks.ReadSettings(prefs, Runtime.Log);
        // 11: the inertia follows the mass (see QuadPhysics).
        if (_body != null) QuadPhysics.ApplyTuning(_body, mass, drag, angulardrag);
        // 12
        groundkameran = Scene.Find("CameraGround");
        fpvkameran = Scene.FindIncludingInactive("CameraFPV");
        ghostfpvkameran = Scene.FindIncludingInactive("CameraFPV_ghost");
        sbscam_left = Scene.FindIncludingInactive("sbscam_left");
        sbscam_right = Scene.FindIncludingInactive("sbscam_right");
        ghostsbscam_left = Scene.FindIncludingInactive("sbscam_left_ghost");
        ghostsbscam_right = Scene.FindIncludingInactive("sbscam_right_ghost");
        // 13–15
        sbs = prefs.GetInt(PrefKeys.Sbs, 0) == 1;
        Scene.Physics.Gravity = new Vector3(0, -gravity, 0);
        if (_body != null) _body.MaxAngularVelocity = 55;
        // 16: the on-screen sticks only for touch input.
        Scene.FindIncludingInactive("TouchControlCamera")?.SetActive(keyb_input == StickInput.TouchSticks);
        // 17: the motor and air sounds loop silently until the step raises them.
        _sounds.Start(GameObject);
        // 18
        vattenkollision = false;
        // 19: the last slot's axis number, as the slots were read.
        i = _sticks.Slots[^1].Axis;
        // 21–22
        lampa1 = Scene.FindIncludingInactive("Lampa 1");
        lampa2 = Scene.FindIncludingInactive("Lampa 2");
        lampa3 = Scene.FindIncludingInactive("Lampa 3");
        lampa4 = Scene.FindIncludingInactive("Lampa 4");
        lampa5 = Scene.FindIncludingInactive("Lampa 5");
        SetOpacity(lampa1, 0);
        SetOpacity(lampa2, 0);
        SetOpacity(lampa3, 0);
        SetOpacity(lampa4, 0);
        SetOpacity(lampa5, 0);
        timerobject = Scene.FindIncludingInactive("Timer");
        StartFlightModel(prefs);
        _wind = Wind.Read(prefs, Runtime.Random, time.FixedDeltaTime);
        StartKeyboardAssist(prefs);
    }

    /// <summary>The keyboard assist, for keyboard input when "keyboardassist" is 1 (see <see cref="KeyboardAssist"/>).</summary>
    private void StartKeyboardAssist(PreferenceStore prefs)
    {
        _sticks.Assist = null;
        if (_body == null || keyb_input != StickInput.Keyboard || prefs.GetInt(PrefKeys.KeyboardAssist, 0) != 1) return;
        if (Realistic is { } model)
        {
            float hover = RealisticFlight.HoverThrottle(model.Settings);
            _sticks.Assist = new KeyboardAssist(_body, Transform, float.IsNaN(hover) ? 1f : hover, model.Settings.Gravity, 0f);
            return;
        }
        // The tuned thrust is throttle × throttle rate × the step factor against the weight.
        float full = throttlerate * Runtime.Time.FixedDeltaTime * 60f;
        float tunedHover = full > 0 ? Math.Clamp(mass * gravity / full, 0f, 1f) : 1f;
        _sticks.Assist = new KeyboardAssist(_body, Transform, tunedHover, gravity, _body.Drag);
    }

    /// <summary>True while the keyboard assist works the throttle: keyboard input, the assist on, self-levelling.</summary>
    public bool KeyboardAssistOn => _sticks.Assist != null && Runtime.Prefs.GetInt(PrefKeys.Stabilizer, 0) == 0;

    /// <summary>
    /// The realistic model replaces the linear damping by its own drag and the gravity setting by its own gravity; the
    /// mass setting keeps setting the inertia. A fresh model is a full pack.
    /// </summary>
    private void StartFlightModel(PreferenceStore prefs)
    {
        flightmodel = prefs.GetInt(FlightModelPresets.FlightModelKey, FlightModelPresets.Arcade) == FlightModelPresets.Realistic
            ? FlightModelPresets.Realistic : FlightModelPresets.Arcade;
        if (flightmodel != FlightModelPresets.Realistic)
        {
            _realistic = null;
            return;
        }
        var settings = FlightModelPresets.Read(prefs);
        _realistic = new RealisticThrust(new RealisticFlight(settings, Runtime.Random.NextUInt64(), Runtime.Time.FixedDeltaTime));
        if (_body != null) _body.Drag = 0;
        Scene.Physics.Gravity = new Vector3(0, -settings.Gravity, 0);
    }

    /// <summary>Sound source 0 to 4 of the quad (0, 1 motor, 2 crash, 3 air, 4 splash), or null.</summary>
    public AudioSource? Sound(int index) => _sounds.Source(index);

    // ---- the physics step ---------------------------------------------------------------------

    public override void FixedUpdate()
    {
        var prefs = Runtime.Prefs;

        // 1. Pointer idle fade: after 8 s (400 steps) without mouse activity the pointer and overlay hide.
        PointerIdleFade();
        // 2–4. Video static, race end request, race step.
        if (prefs.GetInt(PrefKeys.Videostatic, 0) == 1) videostatic();
        if (prefs.GetInt(PrefKeys.Race, 0) == 3) raceend();
        if (prefs.GetInt(PrefKeys.Race, 0) == 1 && diecounter == 0) race();
        // Settings wiped in a race end it as an abort does.
        else if (Clock.Running && prefs.GetInt(PrefKeys.Race, 0) != 1) Clock.Stop();
        // 5. Crash countdown, in place of everything else.
        if (diecounter >= 1)
        {
            CountdownStep();
            return;
        }
        // 6–7
        deltatid = Runtime.Time.FixedDeltaTime * 60f; // tidsskala 1 selects the factor 60
        _mode = prefs.GetInt(PrefKeys.Stabilizer, 0);
        _k = FlightMath.RateFactor(prefs.GetInt(PrefKeys.Rates, 1));
        // 8. Probes on the count before this step: the flight area at the 20th step, the gates at the 40th.
        if (counter == 39 && numgates == 0)
        {
            gatenamn = GatePath;
            detectgates();
        }
        if (counter == 19) SetFlightArea();
        // 9
        counter++;
        var body = _body;
        if (body == null) return;
        float dt = Runtime.Time.FixedDeltaTime;

        // 10, 14–15. The sticks: throttle (source, 3D mapping, keyboard throttle), yaw, pitch and roll.
        _sticks.Read(Runtime, counter, _mode, StickFeed);
        var pose = Transform;
        var position = pose.Position;
        var tuning = new TorqueTuning(yawrate, cyclicrate, selflevelingmaxangle);
        var windNow = WindAt(position);
        bool disarmed = Disarmed, turtle = TurtleOn;
        var frame = new StickFrame(throttle, yaw, pitch, aileron, armed3d, disarmed, turtle);
        if (_realistic != null)
        {
            // The realistic model mixes the sticks' torques into its motors with the thrust.
            var asked = _torques.Torques(_sticks, body, pose, _mode, _k, tuning, deltatid, dt);
            StickTap?.OnSticks(frame);
            _realistic.Apply(body, Scene.Physics, pose, armed3d * throttle, asked, windNow, position.Y < ceiling, !disarmed, _mode == 2,
                turtle, pitch, aileron, dt);
            PushBack(body, position);
            if (counter >= 20) _sounds.Update(disarmed ? 0 : throttle, armed3d, _mode, pitch, yaw, aileron, body, pose.Up);
            return;
        }
        // An arm switch that has not armed the quad cuts everything; without one, arming is the throttle's as it always was.
        bool cut = disarmed && Switches is { ArmAssigned: true };
        // 11–12. Thrust and ground effect, none at or above the ceiling.
        if (!cut && !turtle) _tuned.Apply(body, Scene.Physics, position, pose.Up, armed3d, throttle, throttlerate, deltatid, ceiling);
        // 13. Flight-area push-back, and the wind through the body's damping.
        PushBack(body, position);
        if (windNow != Vector3.Zero) body.AddForce(Wind.DampingPush(windNow, body.Drag, dt) * body.Mass);
        if (cut || turtle)
        {
            StickTap?.OnSticks(frame);
            // Turtle mode rolls and pitches the quad over with the sticks, with the acro torques, without thrust.
            if (turtle) body.AddRelativeTorque(new Vector3(FlightMath.AcroTorque(pitch, cyclicrate, 1f, deltatid), 0,
                FlightMath.AcroTorque(aileron, cyclicrate, 1f, deltatid)));
            if (counter >= 20) _sounds.Update(0, armed3d, _mode, pitch, yaw, aileron, body, pose.Up);
            return;
        }
        // 14, 16. The yaw torque, then the tilt torques of the mode.
        var torque = _torques.Torques(_sticks, body, pose, _mode, _k, tuning, deltatid, dt);
        body.AddRelativeTorque(new Vector3(0, torque.Y, 0));
        StickTap?.OnSticks(frame);
        body.AddRelativeTorque(new Vector3(torque.X, 0, 0));
        body.AddRelativeTorque(new Vector3(0, 0, torque.Z));
        // 17–18. Sounds from the 20th step.
        if (counter < 20) return;
        _sounds.Update(throttle, armed3d, _mode, pitch, yaw, aileron, body, pose.Up);
    }

    private void PushBack(Rigidbody body, Vector3 position)
    {
        var push = FlightMath.PushBack(position.X, position.Z, txpos, tzpos, txsize, tzsize);
        if (push != Vector3.Zero) body.AddForce(push);
    }

    /// <summary>The wind at the quad this step (zero and untouched when calm).</summary>
    private Vector3 WindAt(Vector3 position)
    {
        var wind = _wind;
        if (wind == null || wind.Calm) return Vector3.Zero;
        wind.Step();
        float ground = _terrain != null ? _terrain.HeightAt(position.X, position.Z) : 0f;
        return wind.At(position.Y - ground);
    }

    private void PointerIdleFade()
    {
        var input = Runtime.Input;
        gamlamusposition = musposition;
        var p = input.PointerPosition;
        musposition = new Vector3(p.X, p.Y, 0);
        if (musposition != gamlamusposition || input.PointerDown)
        {
            muscounter = 0;
            input.CursorVisible = true;
            SetOpacity(kanvasen, 1);
            GameSession.Of(Runtime).CanvasAlpha = 1;
        }
        else muscounter++;
        if (muscounter == 400)
        {
            input.CursorVisible = false;
            if (Runtime.Prefs.GetInt(PrefKeys.Race, 0) != 1) SetOpacity(kanvasen, 0);
        }
    }

    /// <summary>The flight area from the terrain (or 15000 × 15000 from (−5000, −5000) without one).</summary>
    private void SetFlightArea()
    {
        txsize = tzsize = 15000;
        txpos = tzpos = -5000;
        var t = Scene.Find("Terrain");
        var terrain = t?.GetComponent<Terrain>();
        _terrain = terrain;
        if (t == null || terrain == null) return;
        txsize = terrain.Size.X;
        tzsize = terrain.Size.Z;
        txpos = t.Transform.Position.X;
        tzpos = t.Transform.Position.Z;
    }

    // ---- crashes ------------------------------------------------------------------------------

    public override void OnCollisionEnter(Collision collision)
    {
        if (diecounter != 0) return;
        if (collision.GameObject.Name == WaterObjectName)
        {
            vattenkollision = true;
            die();
            return;
        }
        if (collision.ContactCount == 0) return;
        var n = collision.GetContact(0).Normal;
        if (!FlightMath.IsCrashContact(n, Transform.Up, collision.RelativeVelocity)) return;
        // With a turtle switch a slow touchdown on the side or the back is a landing to flip over from.
        if (Switches is { TurtleAssigned: true } && collision.RelativeVelocity.Length() < TurtleLandingSpeed) return;
        die();
    }

    /// <summary>Slower than this (m/s) a quad with a turtle switch lands on its side or back without breaking.</summary>
    public const float TurtleLandingSpeed = 4f;

    /// <summary>
    /// Lying on its side or back (body up 84° or more from world up) while touching anything is a crash, except with a
    /// turtle switch assigned, which flips it over.
    /// </summary>
    public override void OnCollisionStay(Collision collision)
    {
        if (Transform.Up.Y <= 0.1f && Switches is not { TurtleAssigned: true }) die();
    }

    /// <summary>The crash: a random tumble, silent motors, the crash (and splash) sound, and the countdown to the reload.</summary>
    public void die()
    {
        if (diecounter != 0) return;
        var rng = Runtime.Random;
        if (_body != null)
        {
            _body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
            float x = rng.Range(-20f, 20f), y = rng.Range(-20f, 20f), z = rng.Range(-20f, 20f);
            _body.AddRelativeTorque(new Vector3(x, y, z));
        }
        if (Runtime.Prefs.GetInt(PrefKeys.Race, 0) == 1)
        {
            var label = timerobject?.GetComponent<Text>();
            if (label != null)
                label.Value = "Crashed (" + Screen.OsdText.SecondsText(RaceClock.Seconds(Clock.StepsAt(Runtime.Time.StepCount))) + "s)";
        }
        _sounds.Crashed(vattenkollision);
        diecounter = 100;
        if (_body != null)
        {
            _body.MaxAngularVelocity = 99;
            _body.Drag = 0.1f;
            _body.AngularDrag = 0.1f;
        }
    }

    /// <summary>One step of the crash countdown: the scene reloads on the 99th step after the crash.</summary>
    private void CountdownStep()
    {
        throttle = 0;
        diecounter -= 1;
        if (diecounter == 1) Runtime.Scenes.ReloadCurrent();
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>Opacity of an on-screen object: its canvas group, or else its picture or label colour.</summary>
    internal static void SetOpacity(GameObject? o, float alpha)
    {
        if (o == null) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = alpha;
            return;
        }
        var g = o.GetComponent<Graphic>();
        if (g != null)
        {
            var c = g.Color;
            g.Color = new Color(c.R, c.G, c.B, alpha);
        }
    }
}
