using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>
/// The quad's five sound sources (0, 1 motor, 2 crash, 3 air, 4 splash, in the order they sit on the quad): the motor
/// and air sounds follow thrust, sticks and the body's motion every step; the crash silences them.
/// </summary>
public sealed class VehicleSounds
{
    public const int Motor0 = 0, Motor1 = 1, Crash = 2, Air = 3, Splash = 4;

    // PERF: the five sound sources are looked up once; the step only sets their volume and pitch.
    private readonly AudioSource?[] _sources = new AudioSource?[5];

    /// <summary>The body's angular velocity on this sound step and on the one before.</summary>
    public Vector3 AngVel, AngVelOld;

    /// <summary>Finds the quad's sources and starts the looping ones silently (the crash source stays at 0.3).</summary>
    public void Start(GameObject quad)
    {
        var list = new List<AudioSource>();
        quad.GetComponents(list);
        for (int s = 0; s < _sources.Length; s++) _sources[s] = s < list.Count ? list[s] : null;
        SetVolume(Motor0, 0);
        SetVolume(Motor1, 0);
        SetVolume(Crash, 0.3f);
        SetVolume(Air, 0);
        _sources[Motor0]?.Play();
        _sources[Motor1]?.PlayDelayed(0.3f);
        _sources[Air]?.Play();
    }

    /// <summary>Sound source 0 to 4, or null.</summary>
    public AudioSource? Source(int index) => index >= 0 && index < _sources.Length ? _sources[index] : null;

    /// <summary>
    /// The motor sounds from the thrust share (|throttle × armed3d| in 3D mode) and the sticks, the air sound from the
    /// angle between the velocity and the thrust and from how fast the rotation changes.
    /// </summary>
    public void Update(float throttle, float armed3d, int mode, float pitch, float yaw, float aileron, Rigidbody body, Vector3 up)
    {
        float t = throttle * armed3d;
        if (mode == 2) t = MathF.Abs(t);
        var (v0, p0) = FlightMath.MotorSound0(t, pitch, yaw);
        var (v1, p1) = FlightMath.MotorSound1(t, aileron, yaw);
        Set(Motor0, v0, p0);
        Set(Motor1, v1, p1);

        var u = up * (throttle * 10f);
        float angle = FlightMath.AirAngle(body.Velocity, u);
        AngVelOld = AngVel;
        AngVel = body.AngularVelocity;
        var (v3, p3) = FlightMath.AirSound(t, angle, AngVelOld, AngVel);
        Set(Air, v3, p3);
    }

    /// <summary>The crash: the air and motors fall silent, the crash sound (and the splash in water) plays.</summary>
    public void Crashed(bool water)
    {
        SetVolume(Air, 0);
        SetVolume(Motor0, 0);
        SetVolume(Motor1, 0);
        _sources[Crash]?.Play();
        if (water) _sources[Splash]?.Play();
    }

    public void SetVolume(int index, float volume)
    {
        var s = _sources[index];
        if (s != null) s.Volume = volume;
    }

    private void Set(int index, float volume, float pitchFactor)
    {
        var s = _sources[index];
        if (s == null) return;
        s.Volume = volume;
        s.Pitch = pitchFactor;
    }
}
