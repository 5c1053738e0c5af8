using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Flight;

/// <summary>
/// The wind of a flight: a steady wind of "wind" m/s at 10 m above the ground from "winddir" degrees (0 from +z, 90
/// from +x, the way the wind comes from as a weather report gives it), slower near the ground and faster above by a
/// power law, with gusts of "windgust" m/s that change over "windgusttime" seconds, drawn from the run's seed. Calm
/// (both 0) it is exactly zero everywhere and draws no random numbers.
/// </summary>
public sealed class Wind
{
    public const string SpeedKey = "wind", DirectionKey = "winddir", GustKey = "windgust", GustTimeKey = "windgusttime";

    /// <summary>The settings' ranges: whole m/s and seconds.</summary>
    public const int MaxSpeed = 12, MaxGust = 3, MinGustTime = 1, MaxGustTime = 4, DefaultGustTime = 2;

    /// <summary>The height the wind's speed is given at, m, and the exponent of the profile (the open-field 1/7 law).</summary>
    public const float ReferenceHeight = 10f, ProfileExponent = 1f / 7f;

    /// <summary>Below this height above the ground the profile stops slowing (the grass and the pad's own lee).</summary>
    public const float LowestHeight = 1f;

    private readonly GameRandom? _random;
    private readonly float _gustBlend;
    private Vector2 _gust;

    public Wind(float speed, float directionDeg, float gust, float gustSeconds, ulong seed, float dt)
    {
        Speed = MathF.Max(0f, speed);
        DirectionDeg = directionDeg;
        float a = directionDeg * MathUtil.Deg2Rad;
        // Blowing from the direction towards the opposite one.
        Direction = new Vector2(-DetMath.Sin(a), -DetMath.Cos(a));
        Gust = MathF.Max(0f, gust);
        GustSeconds = Math.Clamp(gustSeconds, MinGustTime, MaxGustTime);
        if (Gust > 0)
        {
            _random = new GameRandom(seed);
            _gustBlend = dt / (GustSeconds + dt);
        }
    }

    /// <summary>The wind of the stored settings; calm without them. The seed is drawn from the run only when there are gusts.</summary>
    public static Wind Read(PreferenceStore prefs, GameRandom run, float dt)
    {
        int speed = Math.Clamp(prefs.GetInt(SpeedKey, 0), 0, MaxSpeed);
        int gust = Math.Clamp(prefs.GetInt(GustKey, 0), 0, MaxGust);
        int time = prefs.GetInt(GustTimeKey, DefaultGustTime);
        ulong seed = gust > 0 ? run.NextUInt64() : 0;
        return new Wind(speed, prefs.GetInt(DirectionKey, 0), gust, time, seed, dt);
    }

    /// <summary>m/s at 10 m above the ground.</summary>
    public float Speed { get; }

    public float DirectionDeg { get; }

    /// <summary>The way the steady wind blows, a unit vector in world (x, z).</summary>
    public Vector2 Direction { get; }

    public float Gust { get; }
    public float GustSeconds { get; }

    /// <summary>True when there is no wind at all: nothing the flight does changes.</summary>
    public bool Calm => Speed <= 0f && Gust <= 0f;

    /// <summary>This step's gust, world (x, z), m/s.</summary>
    public Vector2 GustNow => _gust;

    /// <summary>
    /// Moves the gusts on by one step: a random walk pulled back to calm over the gust time, whose spread is the gust
    /// strength.
    /// </summary>
    public void Step()
    {
        if (_random == null) return;
        // A first-order filter of uniform noise: the filter keeps blend / (2 − blend) of the noise's variance (a third
        // of its range squared), so this range makes the gusts' own spread the gust strength.
        float scale = Gust * MathF.Sqrt(3f * (2f - _gustBlend) / _gustBlend);
        var white = new Vector2(_random.Range(-1f, 1f), _random.Range(-1f, 1f)) * scale;
        _gust += (white - _gust) * _gustBlend;
    }

    /// <summary>The wind's world velocity at a height above the ground, m/s (horizontal).</summary>
    public Vector3 At(float heightAboveGround)
    {
        if (Calm) return Vector3.Zero;
        float h = MathF.Max(LowestHeight, heightAboveGround);
        float profile = DetMath.Pow(h / ReferenceHeight, ProfileExponent);
        var w = (Direction * Speed + _gust) * profile;
        return new Vector3(w.X, 0, w.Y);
    }

    /// <summary>
    /// The world acceleration that makes a body's linear damping act on its speed through the air rather than over the
    /// ground: with it the damping's steady state is the wind's own velocity.
    /// </summary>
    public static Vector3 DampingPush(Vector3 wind, float drag, float dt)
    {
        float keep = Rigidbody.DampingFactor(drag, dt);
        if (!(keep > 0f) || keep >= 1f) return Vector3.Zero;
        return wind * ((1f - keep) / (keep * dt));
    }
}
