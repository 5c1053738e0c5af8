using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;
using Brimwing.Game.UI;

namespace Brimwing.Tests.Race;

/// <summary>
/// Runs the race hooks the way the vehicle's physics step does: the end request first, then the race step while
/// "race" is 1. Lets the race be tested on exact step times without the flight model.
/// </summary>
public sealed class RaceStepDriver : Component
{
    public addforce? Flight;

    /// <summary>A trigger entry to report in the next step, as the physics step would (on the step's game time).</summary>
    public Collider? PendingTrigger;

    public override void FixedUpdate()
    {
        int race = Runtime.Prefs.GetInt(PrefKeys.Race, 0);
        if (race == 3) Flight!.raceend();
        if (Runtime.Prefs.GetInt(PrefKeys.Race, 0) == 1) Flight!.race();
        if (PendingTrigger != null)
        {
            // As the engine does; the vehicle tells the rest of the race through its passage event.
            Flight!.OnTriggerEnter(PendingTrigger);
            PendingTrigger = null;
        }
    }
}

/// <summary>
/// A small scene with what race mode and the ghost touch: the quad with its vehicle script (switched off, so only
/// the hooks under test run), numbered gates under "Objects/Game Logic", the race overlay, the ghost and "Lampa_ljud".
/// </summary>
public sealed class RaceFixture
{
    public const int SceneNumber = 40;
    public const string SceneName = "RaceFixture";

    public HeadlessHost Host { get; }
    public RaceFixture(params int[] gateNumbers) : this(display: false, gateNumbers) { }

    /// <param name="display">Also builds the pilot's display (OSD, race times, results panel) as the flying scene has it.</param>
    /// <param name="gateNumbers">The gates' numbers (default 1, 2, 3).</param>
    public RaceFixture(bool display, params int[] gateNumbers)
    {
        _display = display;
        GateNumbers = gateNumbers.Length == 0 ? new[] { 1, 2, 3 } : gateNumbers;
        Host = new HeadlessHost(rt =>
        {
            GameSession.Start(rt);
            rt.Scenes.Register(SceneNumber, SceneName, Build);
        });
        Host.Load(SceneName);
    }

    private readonly bool _display;

    public int[] GateNumbers { get; }
    public Scene Scene => Host.Scene;
    public addforce Flight => Scene.Find("qav250")!.GetComponent<addforce>()!;
    public Rigidbody QuadBody => Scene.Find("qav250")!.GetComponent<Rigidbody>()!;
    public GUImanager Screen => Scene.Find("GUImanager")!.GetComponent<GUImanager>()!;
    public ghostscript Ghost => Scene.Find("qav250_ghost")!.GetComponent<ghostscript>()!;
    public GameObject GhostObject => Scene.Find("qav250_ghost")!;
    public GameObject Quad => Scene.Find("qav250")!;
    public PreferenceStore Prefs => Host.Prefs;

    public string TimerText => Label("Timer");
    public string LapTimes => Label("laptimes");
    public string RaceButton => Scene.Find("Racebutton")!.FindChild("Text")!.GetComponent<Text>()!.Value;
    public float Lamp(int k) => Scene.Find("Lampa " + k)!.GetComponent<CanvasGroup>()!.Alpha;
    public float[] Lamps => new[] { Lamp(1), Lamp(2), Lamp(3), Lamp(4), Lamp(5) };
    public AudioSource RaceSound(int i) => RaceSounds[i];

    public List<AudioSource> RaceSounds
    {
        get
        {
            var l = new List<AudioSource>();
            Scene.Find("Lampa_ljud")!.GetComponents(l);
            return l;
        }
    }

    public GameObject? GateObject(int number) => Scene.FindIncludingInactive("Objects/Game Logic/Gate " + number);

    public string Label(string name) => Scene.Find(name)!.GetComponent<Text>()!.Value;

    /// <summary>Arms a race and runs it to the step given (race steps counted from 1).</summary>
    public void RunRaceTo(int step)
    {
        if (Flight.numgates == 0) Flight.detectgates();
        Prefs.SetInt(PrefKeys.Race, 1);
        Host.RunSteps(step - Flight.racingcounter);
    }

    /// <summary>Passes the next gate along its forward direction, in the next physics step.</summary>
    public void PassNextGate()
    {
        var g = Flight.gate[Flight.currentgate]!;
        QuadBody.Velocity = g.Transform.Forward * 10;
        Scene.Find("RaceStepDriver")!.GetComponent<RaceStepDriver>()!.PendingTrigger = g.GetComponent<Collider>();
        Host.RunSteps(1);
    }

    private void Build(Scene scene)
    {
        var quad = scene.CreateObject("qav250");
        quad.AddComponent(new Rigidbody { UseGravity = false, Mass = 0.5f });
        quad.AddComponent(new BoxCollider { Size = new Vector3(0.25f, 0.05f, 0.25f) });
        for (int i = 0; i < 5; i++) quad.AddComponent(new AudioSource { Loop = true });
        var flight = quad.AddComponent(new addforce { Enabled = false });
        scene.CreateObject("RaceStepDriver").AddComponent(new RaceStepDriver { Flight = flight });

        var objects = scene.CreateObject("Objects");
        var logic = scene.CreateObject("Game Logic", objects);
        foreach (int n in GateNumbers)
        {
            var g = scene.CreateObject("Gate " + n, logic);
            g.Transform.Position = new Vector3(0, 2, 10 * n);
            g.AddComponent(new MeshRenderer { Mesh = new Mesh("gate volume") });
            g.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 0.4f), IsTrigger = true });
            scene.CreateObject("Marker", g).AddComponent(new MeshRenderer { Mesh = new Mesh("marker") });
            scene.CreateObject("BackMarker", g).AddComponent(new MeshRenderer { Mesh = new Mesh("back") });
        }

        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var screenObject = scene.CreateObject("GUImanager");
        var screen = screenObject.AddComponent(new GUImanager { Enabled = false });
        UiFactory.CreateButton(canvas, "Racebutton", "Timed race", "race", screen, new(0, 1), new(100, -40), new(160, 40));
        UiFactory.CreateButton(canvas, "lapsbutton", "1 lap", "laps", screen, new(0, 1), new(100, -90), new(160, 40));
        UiFactory.CreateText(canvas, "Timer", "", new(0.5f, 1), new(0, -40), new(300, 40));
        UiFactory.CreateText(canvas, "laptimes", "", new(0, 1), new(100, -200), new(200, 200));
        for (int k = 1; k <= 5; k++)
        {
            var lamp = UiFactory.CreateImage(canvas, "Lampa " + k, new(0.5f, 1), new(-100 + 40 * k, -90), new(30, 30), Color.Red, ImageShape.Circle);
            lamp.AddComponent(new CanvasGroup { Alpha = 0 });
        }

        var ghost = scene.CreateObject("qav250_ghost");
        ghost.Transform.Position = ghostscript.ParkPosition;
        ghost.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        for (int i = 0; i < 5; i++) ghost.AddComponent(new AudioSource { Loop = true, Volume = 0 });
        RaceContent.Build(scene, ghost);
        var gs = ghost.GetComponent<ghostscript>();
        UiFactory.CreateButton(canvas, "recordbutton", "Record", "record", screen, new(1, 0), new(-100, 40), new(160, 40));
        UiFactory.CreateButton(canvas, "playbutton", "Play", "play", screen, new(1, 0), new(-100, 90), new(160, 40));
        UiFactory.CreateButton(canvas, "clearghostbutton", "Clear ghost", ghostscript.ClearButtonId, gs, new(1, 0), new(-100, 140), new(160, 40));
        screen.ghostquad = ghost;
        if (_display) OsdContent.Build(scene, screen);
    }
}
