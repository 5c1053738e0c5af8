using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>Race mode of the vehicle: gates, the start sequence, false starts, laps and the finish.</summary>
public sealed partial class addforce
{
    public string gatenamn = "Gate";
    public int numgates;
    public GameObject?[] gate = new GameObject?[33];
    public GameObject?[] gatelight = new GameObject?[33];
    public GameObject?[] gateback = new GameObject?[33];
    public int currentgate;
    public int racingcounter;
    public float racingtimer;
    public float lastlaptime;
    public int lapcounter;
    public int currenttime, lasttime;
    public string laptimestext = "";
    public Vector3 gamm_position;

    /// <summary>Finds the gates "gatenamn 1" … "gatenamn 32", packs them in order and hides them.</summary>
    public void detectgates()
    {
    }

    /// <summary>One step of the race start sequence and the running race.</summary>
    public void race()
    {
    }

    /// <summary>Handles the request to end the race ("race" = 3).</summary>
    public void raceend()
    {
    }
}
