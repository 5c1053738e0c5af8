using Brimwing.Engine;
using Brimwing.Engine.Input;

namespace Brimwing.Game.Flight;

/// <summary>
/// The keyboard assist ("keyboardassist" 1): with the keyboard in self-levelling, W asks for a climb and S for a descent
/// of <see cref="ClimbRate"/>, and with neither held the height holds. It works the throttle as a pilot would: the
/// hover throttle over the tilt's share of the thrust, plus what the difference to the asked climb needs, plus a slow
/// correction of whatever the hover estimate missed (a sagging pack, drag). The motors stay at rest until W is first
/// pressed, and go back to rest once S has put the quad on the ground.
/// </summary>
public sealed class KeyboardAssist
{
    /// <summary>The climb or descent asked for with W or S held, m/s.</summary>
    public const float ClimbRate = 5f;

    /// <summary>Vertical acceleration per m/s of climb-rate error (1/s), and the throttle correction learnt per m of error (1/m).</summary>
    public const float SpeedGain = 3f, TrimGain = 0.1f, TrimLimit = 0.3f;

    /// <summary>The correction learns while the climb is within this of the asked one, m/s.</summary>
    public const float TrimBand = 1f;

    /// <summary>m/s of climb asked for per metre below the held height, and the most the hold asks for.</summary>
    public const float HeightGain = 1.5f, HoldRate = 2f;

    /// <summary>Below this vertical speed after letting go the height is taken as the one to hold.</summary>
    public const float SettledSpeed = 0.3f;

    /// <summary>Seconds with S held and the quad no longer sinking that count as landed.</summary>
    public const float LandedSeconds = 0.5f;

    private readonly Rigidbody _body;
    private readonly Transform _pose;
    private readonly float _hoverThrottle, _gravity, _dragPerSpeed;
    private float _trim, _holdHeight, _landedFor;
    private bool _holding;

    /// <param name="hoverThrottle">The throttle that holds the quad level in still air.</param>
    /// <param name="gravity">The world's gravity, m/s².</param>
    /// <param name="dragPerSpeed">The vertical drag's deceleration per m/s of climb (the tuned model's linear damping; 0 for the realistic model's).</param>
    public KeyboardAssist(Rigidbody body, Transform pose, float hoverThrottle, float gravity, float dragPerSpeed)
    {
        _body = body;
        _pose = pose;
        _hoverThrottle = hoverThrottle;
        _gravity = gravity;
        _dragPerSpeed = dragPerSpeed;
    }

    /// <summary>True once W has lifted the quad, until S lands it.</summary>
    public bool Engaged { get; private set; }

    /// <summary>The climb rate asked for on the last step, m/s.</summary>
    public float AskedClimb { get; private set; }

    /// <summary>The throttle of one step, 0 … 1.</summary>
    public float Throttle(Input input, float dt)
    {
        bool up = input.GetKey(Key.W), down = input.GetKey(Key.S);
        float vy = _body.Velocity.Y, y = _pose.Position.Y;
        if (up) Engaged = true;
        if (!Engaged)
        {
            AskedClimb = 0;
            return 0f;
        }

        float asked;
        if (up != down)
        {
            asked = up ? ClimbRate : -ClimbRate;
            _holding = false;
        }
        else
        {
            // Let go: brake to a stop, then hold the height it stopped at.
            if (!_holding && MathF.Abs(vy) < SettledSpeed)
            {
                _holding = true;
                _holdHeight = y;
            }
            asked = _holding ? Math.Clamp(HeightGain * (_holdHeight - y), -HoldRate, HoldRate) : 0f;
        }
        AskedClimb = asked;

        // On the ground with S held: the motors go back to rest.
        _landedFor = down && !up && vy > -0.2f ? _landedFor + dt : 0f;
        if (_landedFor >= LandedSeconds)
        {
            Engaged = false;
            _holding = false;
            _trim = 0;
            _landedFor = 0;
            return 0f;
        }

        float error = asked - vy;
        float accel = SpeedGain * error + _dragPerSpeed * asked;
        float tilt = MathF.Max(0.3f, _pose.Up.Y);
        // Without gravity the hover throttle is 0: the acceleration then asks for a share of it as if at 1 m/s².
        float throttle = _hoverThrottle * (1f + accel / MathF.Max(_gravity, 1f)) / tilt + _trim;
        // The correction learns only near the asked climb: braking or a punch is the speed law's, not a trim.
        if (throttle > 0f && throttle < 1f && MathF.Abs(error) < TrimBand) _trim = Math.Clamp(_trim + TrimGain * error * dt, -TrimLimit, TrimLimit);
        return Math.Clamp(throttle, 0f, 1f);
    }
}
