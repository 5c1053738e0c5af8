using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Touch;

namespace Brimwing.Game.Flight;

/// <summary>
/// The vehicle script on "qav250": stick input, forces and torques, start-up and crashes.
/// Race mode and video static live in their own files of this class.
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
    public string[] joystick_spak_namn = { "lefthoriz", "leftvert", "righthoriz", "rightvert" };
    public string lefthoriz = "", leftvert = "", righthoriz = "", rightvert = "";
    public int lefthoriz_inverse, leftvert_inverse, righthoriz_inverse, rightvert_inverse;
    public int lefthoriz_mul, leftvert_mul, righthoriz_mul, rightvert_mul;
    public int lefthoriz_trim, leftvert_trim, righthoriz_trim, rightvert_trim;
    public float[] expovalue = new float[2012];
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

    // ---- crash ----
    public int diecounter;
    public bool vattenkollision;
}
