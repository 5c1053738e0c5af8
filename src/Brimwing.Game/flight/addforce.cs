using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Levels;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;
using Brimwing.Game.Touch;

namespace Brimwing.Game.Flight;

/// <summary>
/// The vehicle script on "qav250": stick input, forces and torques, start-up and crashes.
/// Race mode and video static live in their own files of this class.
/// <para>
/// Every physics step (FixedUpdate) runs in a fixed order: pointer idle fade, video static, race end request, race
/// step, crash countdown, then the flight itself (probes, throttle, thrust, ground effect, push-back, yaw, tilt,
/// sounds). Contacts are judged after the physics step in <see cref="OnCollisionEnter"/> and
/// <see cref="OnCollisionStay"/>.
/// </para>
/// </summary>
public sealed partial class addforce : Component
{
    // ---- stick values and input ----
    public float throttle, yaw, pitch, aileron;
    public float oldthrottle;
    public bool throttlemoved;
    public int keyb_input;
    public int deadzone;
    public TouchAbstractController? MovementJoystick;
    public TouchAbstractController? MovementJoystickright;
    public float armed3d = 1;

    /// <summary>Holds the USB sticks at rest while the controller in use is gone (set with the scene).</summary>
    public ControllerLoss? ControllerLoss;
    public string[] joystick_spak_namn = { "lefthoriz", "leftvert", "righthoriz", "rightvert" };
    public string lefthoriz = "", leftvert = "", righthoriz = "", rightvert = "";
    public int lefthoriz_inverse, leftvert_inverse, righthoriz_inverse, rightvert_inverse;
    public int lefthoriz_mul, leftvert_mul, righthoriz_mul, rightvert_mul;
    public int lefthoriz_trim, leftvert_trim, righthoriz_trim, rightvert_trim;
    public float[] expovalue = new float[StickMath.ExpoTableLength];
    public int expovalueindex;
    public float expo_ny = 0.5f, superexpo = 0.5f;

    // ---- tuning and step state ----
    public float throttlerate, yawrate, cyclicrate, selflevelingmaxangle;
    public float mass, drag, angulardrag, gravity;
    public int ceiling;
    public float deltatid;
    public int tidsskala = 1;
    public int counter;
    public float txpos = -5000, tzpos = -5000, txsize = 15000, tzsize = 15000;
    public Vector3 ang_vel, ang_vel_old;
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
    public int ratesystem;
    public readonly RateProfile.AxisSettings[] rateaxes = new RateProfile.AxisSettings[3];

    // ---- flight model: 0 the tuned model, 1 realistic (see RealisticFlight); read at start-up ----
    public int flightmodel;

    /// <summary>The realistic model of this flight, or null for the tuned model.</summary>
    public RealisticFlight? Realistic { get; private set; }

    /// <summary>The battery's voltage under load, for the OSD; NaN without a simulated battery.</summary>
    public float BatteryVoltage => Realistic?.BatteryVoltage ?? float.NaN;

    // ---- crash ----
    public int diecounter;
    public bool vattenkollision;

    /// <summary>The object whose touch is a crash into water.</summary>
    public const string WaterObjectName = "Objects/Decoration/Water";

    /// <summary>The flight mode and rate factor of the current step.</summary>
    private int _mode;
    private float _k;

    private Rigidbody? _body;
    private readonly SelfLeveller _leveller = new();

    // PERF: the five sound sources are looked up once; the step only sets their volume and pitch.
    private readonly AudioSource?[] _sound = new AudioSource?[5];

    // ---- start-up ---------------------------------------------------------------------------

    /// <summary>Reads every flight setting, sets up the body and the world, finds the scene objects, starts the sounds.</summary>
    public override void Start()
    {
        var prefs = Runtime.Prefs;
        var time = Runtime.Time;
        _body = GameObject.GetComponent<Rigidbody>();
        FindSoundSources();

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
        expo_ny = prefs.GetInt(PrefKeys.ExpoNy, 50) / 100f;
        superexpo = prefs.GetInt(PrefKeys.Superexpo, 50) / 100f;
        ratesystem = RateProfile.ReadSystem(prefs);
        for (int a = 0; a < rateaxes.Length; a++) rateaxes[a] = RateProfile.Read(prefs, ratesystem, a);
        // 9–10
        precalculate_expo();
        deadzone = prefs.GetInt(PrefKeys.Deadzone, 0);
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
        keyb_input = prefs.GetInt(PrefKeys.Keyboardinput, 1);
        Scene.FindIncludingInactive("TouchControlCamera")?.SetActive(keyb_input == 1);
        // 17: the motor and air sounds loop silently until the step raises them.
        SetVolume(0, 0);
        SetVolume(1, 0);
        SetVolume(2, 0.3f);
        SetVolume(3, 0);
        _sound[0]?.Play();
        _sound[1]?.PlayDelayed(0.3f);
        _sound[3]?.Play();
        // 18
        vattenkollision = false;
        // 19: axis names "joyaxis0" + number (axis 12 is joyaxis012).
        string[] names = new string[4];
        int[] defaults = { 1, 2, 4, 5 };
        for (int s = 0; s < 4; s++)
        {
            i = prefs.GetInt(joystick_spak_namn[s], defaults[s]);
            names[s] = "joyaxis0" + i.ToString(CultureInfo.InvariantCulture);
        }
        lefthoriz = names[0];
        leftvert = names[1];
        righthoriz = names[2];
        rightvert = names[3];
        // 20
        lefthoriz_inverse = prefs.GetInt(joystick_spak_namn[0] + PrefKeys.InvertSuffix, 1);
        leftvert_inverse = prefs.GetInt(joystick_spak_namn[1] + PrefKeys.InvertSuffix, 1);
        righthoriz_inverse = prefs.GetInt(joystick_spak_namn[2] + PrefKeys.InvertSuffix, 1);
        rightvert_inverse = prefs.GetInt(joystick_spak_namn[3] + PrefKeys.InvertSuffix, 1);
        lefthoriz_mul = prefs.GetInt(joystick_spak_namn[0] + PrefKeys.ScaleSuffix, 100);
        leftvert_mul = prefs.GetInt(joystick_spak_namn[1] + PrefKeys.ScaleSuffix, 100);
        righthoriz_mul = prefs.GetInt(joystick_spak_namn[2] + PrefKeys.ScaleSuffix, 100);
        rightvert_mul = prefs.GetInt(joystick_spak_namn[3] + PrefKeys.ScaleSuffix, 100);
        lefthoriz_trim = prefs.GetInt(joystick_spak_namn[0] + PrefKeys.TrimSuffix, 0);
        leftvert_trim = prefs.GetInt(joystick_spak_namn[1] + PrefKeys.TrimSuffix, 0);
        righthoriz_trim = prefs.GetInt(joystick_spak_namn[2] + PrefKeys.TrimSuffix, 0);
        rightvert_trim = prefs.GetInt(joystick_spak_namn[3] + PrefKeys.TrimSuffix, 0);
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
    }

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
            Realistic = null;
            return;
        }
        var settings = FlightModelPresets.Read(prefs);
        Realistic = new RealisticFlight(settings, Runtime.Random.NextUInt64(), Runtime.Time.FixedDeltaTime);
        if (_body != null) _body.Drag = 0;
        Scene.Physics.Gravity = new Vector3(0, -settings.Gravity, 0);
    }

    private void FindSoundSources()
    {
        var list = new List<AudioSource>();
        GameObject.GetComponents(list);
        for (int s = 0; s < _sound.Length; s++) _sound[s] = s < list.Count ? list[s] : null;
    }

    /// <summary>Sound source 0 to 4 of the quad (0, 1 motor, 2 crash, 3 air, 4 splash), or null.</summary>
    public AudioSource? Sound(int index) => index >= 0 && index < _sound.Length ? _sound[index] : null;

    // ---- expo ---------------------------------------------------------------------------------

    /// <summary>Builds the expo table from <see cref="expo_ny"/> and <see cref="superexpo"/>.</summary>
    public void precalculate_expo()
    {
        float s = superexpo;
        if (s > StickMath.MaxSuperexpo)
        {
            // At 1 the table's ends would be 0 ÷ 0 and every torque through them not a number.
            Runtime.Log.Warning($"addforce: superexpo {s.ToString(CultureInfo.InvariantCulture)} is 1 or more; the stick curve uses {StickMath.MaxSuperexpo.ToString(CultureInfo.InvariantCulture)}.");
            s = StickMath.MaxSuperexpo;
        }
        StickMath.FillExpoTable(expovalue, expo_ny, s);
    }

    /// <summary>The expo table's value for a stick value (keeps the index in <see cref="expovalueindex"/>).</summary>
    public float Expo(float stick)
    {
        expovalueindex = StickMath.ExpoIndex(stick);
        return expovalue[expovalueindex];
    }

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
            gatenamn = "Objects/Game Logic/Gate";
            detectgates();
        }
        if (counter == 19) SetFlightArea();
        // 9
        counter++;
        if (_body == null) return;

        // 10. Throttle: the source, the 3D mapping, the keyboard throttle; or all four sticks as a replay recorded them.
        StickFrame? fed = StickFeed?.NextSticks();
        // A controller pulled out in flight leaves its sticks at rest, not at the raw axes' rest (half throttle).
        bool sticksAtRest = fed == null && keyb_input == 0 && ControllerLoss != null && ControllerLoss.Check();
        if (fed is { } f)
        {
            throttle = f.Throttle;
            armed3d = f.Armed3d;
        }
        else if (sticksAtRest) throttle = 0;
        else
        {
            ReadThrottle();
            if (_mode == 2)
            {
                throttle = StickMath.Map3D(throttle);
                if (throttle > 0) armed3d = 1;
            }
            if (keyb_input == 2) KeyboardThrottle();
        }

        // 11. Thrust, none at or above the ceiling.
        var pose = Transform;
        var position = pose.Position;
        if (Realistic != null) RealisticForces(position, pose);
        else
        {
            float thrustLike = FlightMath.Thrust(armed3d, throttle, throttlerate, deltatid);
            if (position.Y < ceiling) _body.AddRelativeForce(new Vector3(0, thrustLike, 0));
            // 12. Ground effect.
            GroundEffect(position, pose.Up, thrustLike);
        }
        // 13. Flight-area push-back.
        var push = FlightMath.PushBack(position.X, position.Z, txpos, tzpos, txsize, tzsize);
        if (push != Vector3.Zero) _body.AddForce(push);
        // 14. Yaw through the expo curve.
        if (fed is { } fy) yaw = fy.Yaw;
        else if (sticksAtRest) yaw = 0;
        else ReadYaw();
        if (ratesystem != RateProfile.Tuned) _body.AddRelativeTorque(new Vector3(0, RateTorque(RateProfile.Yaw, yaw, 1), 0));
        else _body.AddRelativeTorque(new Vector3(0, FlightMath.YawTorque(Expo(yaw), yawrate, _k, deltatid), 0));
        // 15–16. Pitch and roll, then the tilt torques of the mode.
        if (fed is { } fp)
        {
            pitch = fp.Pitch;
            aileron = fp.Roll;
        }
        else if (sticksAtRest) pitch = aileron = 0;
        else ReadPitchRoll();
        StickTap?.OnSticks(new StickFrame(throttle, yaw, pitch, aileron, armed3d));
        if (_mode == 0) SelfLevelTorques();
        else AcroTorques();
        // 17–18. Sounds from the 20th step.
        if (counter < 20) return;
        UpdateSounds();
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
        if (t == null || terrain == null) return;
        txsize = terrain.Size.X;
        tzsize = terrain.Size.Z;
        txpos = t.Transform.Position.X;
        tzpos = t.Transform.Position.Z;
    }

    /// <summary>Ground effect acts within this distance of the ray's start.</summary>
    public const float GroundEffectRange = 1f;

    private void GroundEffect(Vector3 position, Vector3 up, float thrustLike)
    {
        // The ray starts 0.1 above the quad and looks along body down; the quad's own box is passed through.
        // PERF: only hits within 1 add a force, and the first hit within 1 is the first hit of the unlimited ray,
        // so the cast stops at 1 instead of walking the whole level.
        if (!Scene.Physics.Raycast(position + new Vector3(0, 0.1f, 0), -up, out var hit, GroundEffectRange, _body)) return;
        float f = FlightMath.GroundEffectFactor(hit.Distance);
        if (f == 0f) return;
        // The surface normal's world components are used as body-frame components.
        _body!.AddRelativeForce(hit.Normal * (thrustLike * f));
    }

    /// <summary>
    /// Thrust, ground effect, propwash, drag and the battery of the realistic model, in place of the tuned thrust and
    /// ground effect. The rotors' height is measured along body down from the body's centre.
    /// </summary>
    private void RealisticForces(Vector3 position, Transform pose)
    {
        var model = Realistic!;
        var body = _body!;
        var rotation = pose.Rotation;
        var up = pose.Up;
        var velocityBody = Vector3.Transform(body.Velocity, Quaternion.Conjugate(rotation));
        float radius = model.Settings.PropRadius;
        float ground = float.PositiveInfinity;
        // PERF: the ray only reaches as far as ground effect does (4R below the rotors).
        if (radius > 0 && Scene.Physics.Raycast(position + new Vector3(0, 0.1f, 0), -up, out var hit, 4f * radius + 0.2f, body))
            ground = hit.Distance - 0.1f * up.Y;
        var acceleration = model.Step(armed3d * throttle, velocityBody, ground, position.Y < ceiling, Runtime.Time.FixedDeltaTime, out var shake);
        body.AddRelativeForce(acceleration * body.Mass);
        if (shake != Vector3.Zero) body.AddRelativeTorque(shake * body.InertiaTensor);
    }

    /// <summary>
    /// Self-levelling on the tilt vector (see <see cref="SelfLeveller"/>): the per-axis law's gain on the difference
    /// between the stick's tilt and the body's, about body x and z, so a diagonal stick neither over-tilts nor spins.
    /// </summary>
    private void SelfLevelTorques()
    {
        var pose = Transform;
        float yawRate = Vector3.Dot(_body!.AngularVelocity, pose.Up);
        var torque = _leveller.Torque(pose.LocalRotation, yawRate, pitch, aileron, selflevelingmaxangle, _k, deltatid, Runtime.Time.FixedDeltaTime);
        _body.AddRelativeTorque(new Vector3(torque.X, 0, 0));
        _body.AddRelativeTorque(new Vector3(0, 0, torque.Z));
    }

    private void AcroTorques()
    {
        if (ratesystem != RateProfile.Tuned)
        {
            _body!.AddRelativeTorque(new Vector3(RateTorque(RateProfile.Pitch, pitch, 0), 0, 0));
            _body.AddRelativeTorque(new Vector3(0, 0, RateTorque(RateProfile.Roll, aileron, 2)));
            return;
        }
        float p = Expo(pitch);
        float r = Expo(aileron);
        _body!.AddRelativeTorque(new Vector3(FlightMath.AcroTorque(p, cyclicrate, _k, deltatid), 0, 0));
        _body.AddRelativeTorque(new Vector3(0, 0, FlightMath.AcroTorque(r, cyclicrate, _k, deltatid)));
    }

    /// <summary>
    /// The torque about one body axis (0 x, 1 y, 2 z) that turns the body at the profile's rate for the stick (times the
    /// rate factor k): the steady rate under the body's angular drag is exactly the profile's.
    /// </summary>
    private float RateTorque(int axis, float stick, int bodyAxis)
    {
        var body = _body!;
        float target = _k * RateProfile.DegPerSecond(ratesystem, stick, rateaxes[axis]) * MathUtil.Deg2Rad;
        var local = Vector3.Transform(body.AngularVelocity, Quaternion.Conjugate(Transform.Rotation));
        var inertia = body.InertiaTensor;
        float current = bodyAxis == 0 ? local.X : bodyAxis == 1 ? local.Y : local.Z;
        float i = bodyAxis == 0 ? inertia.X : bodyAxis == 1 ? inertia.Y : inertia.Z;
        return QuadPhysics.TorqueForRate(target, current, i, body.AngularDrag, Runtime.Time.FixedDeltaTime);
    }

    private void UpdateSounds()
    {
        float t = throttle * armed3d;
        if (_mode == 2) t = MathF.Abs(t);
        var (v0, p0) = FlightMath.MotorSound0(t, pitch, yaw);
        var (v1, p1) = FlightMath.MotorSound1(t, aileron, yaw);
        SetSound(0, v0, p0);
        SetSound(1, v1, p1);

        var u = Transform.Up * (throttle * 10f);
        float angle = FlightMath.AirAngle(_body!.Velocity, u);
        ang_vel_old = ang_vel;
        ang_vel = _body.AngularVelocity;
        var (v3, p3) = FlightMath.AirSound(t, angle, ang_vel_old, ang_vel);
        SetSound(3, v3, p3);
    }

    // ---- stick input --------------------------------------------------------------------------

    private float Axis(string name) => Runtime.Input.GetAxis(name);

    private int ModeTouch => Runtime.Prefs.GetInt(PrefKeys.ModeTouch, 2);

    private void ReadThrottle()
    {
        switch (keyb_input)
        {
            case 0:
                UsbThrottle();
                break;
            case 1:
            {
                int m = ModeTouch;
                var stick = m is 2 or 4 ? MovementJoystick : MovementJoystickright;
                if (stick == null) break;
                float v = Math.Clamp(stick.GetAxis(TouchAbstractController.AxisNameVertical), -1f, 1f);
                throttle = 0.5f * v + 0.5f;
                break;
            }
        }
    }

    /// <summary>
    /// The USB throttle: held at 0 for the first 20 steps (the stick's rest value is taken on step 19), and after that
    /// until the stick has moved 0.1 from that rest value, so a stick left up while the scene loads launches nothing.
    /// </summary>
    private void UsbThrottle()
    {
        int e = counter;
        if (e < 21)
        {
            throttle = 0;
            if (e == 19) oldthrottle = StickMath.ScaleOnly(Axis(leftvert), leftvert_mul, yawSlot: false);
            return;
        }
        float v = StickMath.ScaleOnly(Axis(leftvert), leftvert_mul, yawSlot: false);
        if (v >= oldthrottle + 0.1f || v <= oldthrottle - 0.1f) throttlemoved = true;
        v = StickMath.InvertTrimClamp(v, leftvert_inverse, leftvert_trim);
        int z = Runtime.Prefs.GetInt(PrefKeys.Throttlezero, 1);
        v = StickMath.MapThrottle(v, zeroAtBottom: z == 1, mode3d: _mode == 2);
        if (!throttlemoved) v = 0;
        throttle = v;
    }

    /// <summary>W adds and S takes 0.02 a step; the throttle keeps its value between steps.</summary>
    private void KeyboardThrottle()
    {
        var input = Runtime.Input;
        if (input.GetKey(Key.W) && throttle < 1) throttle += 0.02f;
        if (input.GetKey(Key.S) && throttle > 0) throttle -= 0.02f;
    }

    private void ReadYaw()
    {
        switch (keyb_input)
        {
            case 0:
                yaw = StickMath.ApplyDeadZone(StickMath.ConditionSlot(Axis(lefthoriz), lefthoriz_mul, lefthoriz_inverse, lefthoriz_trim, yawSlot: true), deadzone);
                break;
            case 1:
            {
                var stick = ModeTouch is 1 or 2 ? MovementJoystick : MovementJoystickright;
                if (stick != null) yaw = Math.Clamp(stick.GetAxis(TouchAbstractController.AxisNameHorizontal), -1f, 1f);
                break;
            }
            case 2:
                yaw = Axis("LeftHorizontal");
                break;
        }
    }

    private void ReadPitchRoll()
    {
        switch (keyb_input)
        {
            case 0:
                pitch = StickMath.ApplyDeadZone(StickMath.ConditionSlot(Axis(rightvert), rightvert_mul, rightvert_inverse, rightvert_trim, yawSlot: false), deadzone);
                aileron = StickMath.ApplyDeadZone(StickMath.ConditionSlot(Axis(righthoriz), righthoriz_mul, righthoriz_inverse, righthoriz_trim, yawSlot: false), deadzone);
                break;
            case 1:
            {
                int m = ModeTouch;
                var pitchStick = m is 2 or 4 ? MovementJoystickright : MovementJoystick;
                var rollStick = m is 1 or 2 ? MovementJoystickright : MovementJoystick;
                if (pitchStick != null) pitch = Math.Clamp(pitchStick.GetAxis(TouchAbstractController.AxisNameVertical), -1f, 1f);
                if (rollStick != null) aileron = -Math.Clamp(rollStick.GetAxis(TouchAbstractController.AxisNameHorizontal), -1f, 1f);
                break;
            }
            case 2:
                pitch = Axis("RightVertical");
                aileron = -Axis("RightHorizontal");
                break;
        }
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
        if (FlightMath.IsCrashContact(n, Transform.Up, collision.RelativeVelocity)) die();
    }

    /// <summary>Lying on its side or back (body up 84° or more from world up) while touching anything is a crash.</summary>
    public override void OnCollisionStay(Collision collision)
    {
        if (Transform.Up.Y <= 0.1f) die();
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
        SetVolume(3, 0);
        if (Runtime.Prefs.GetInt(PrefKeys.Race, 0) == 1)
        {
            var label = timerobject?.GetComponent<Text>();
            if (label != null)
                label.Value = "Crashed (" + Screen.OsdText.SecondsText(Clock.SecondsAt(Runtime.Time.Time)) + "s)";
        }
        SetVolume(0, 0);
        SetVolume(1, 0);
        _sound[2]?.Play();
        if (vattenkollision) _sound[4]?.Play();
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

    private void SetVolume(int index, float volume)
    {
        var s = _sound[index];
        if (s != null) s.Volume = volume;
    }

    private void SetSound(int index, float volume, float pitchFactor)
    {
        var s = _sound[index];
        if (s == null) return;
        s.Volume = volume;
        s.Pitch = pitchFactor;
    }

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
