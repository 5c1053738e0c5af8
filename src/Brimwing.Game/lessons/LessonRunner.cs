using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Levels;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;

namespace Brimwing.Game.Lessons;

/// <summary>
/// Flies the chosen lesson on the quad's real flight: lays its things out around the start pad, starts its clock at
/// take-off and judges every physics step. It adds what every lesson shares: a crash, leaving the area, climbing over
/// the ceiling or running out of time fails the lesson; a pass is entered in the records. It sits on "Lesson" and
/// reads the quad ("qav250") and its flight script's crash countdown, which it does not change.
/// </summary>
public sealed class LessonRunner : Component
{
    public const string ObjectName = "Lesson";

    public const string CrashedReason = "You crashed.", OutOfTimeReason = "Out of time.", TooFarReason = "You flew too far away.", TooHighReason = "You flew too high.";

    /// <summary>The quad has taken off once it is this far above or away from where it came to rest on the pad.</summary>
    public const float TakeOffRise = 0.3f, TakeOffDrift = 0.5f;

    /// <summary>The lesson flown (null when none was chosen: the scene then flies freely).</summary>
    public LessonInfo? Info;

    public Lesson? Lesson { get; private set; }

    public LessonState State { get; private set; } = LessonState.Waiting;

    /// <summary>The lesson's name, for scenarios ("hover").</summary>
    public string LessonId => Info?.Id ?? "";

    /// <summary>Physics steps since take-off (stopped at the pass or the failure).</summary>
    public int Steps { get; private set; }

    /// <summary>Seconds since take-off (stopped at the pass or the failure), as the race clock counts them.</summary>
    public float Seconds => RaceClock.Seconds(Steps);

    /// <summary>The stars of the pass (0 before it).</summary>
    public int Stars { get; private set; }

    /// <summary>Why the lesson was failed, or "".</summary>
    public string FailReason { get; private set; } = "";

    /// <summary>What the pass did to the lesson's best; null before a pass.</summary>
    public LessonOutcome? Outcome { get; private set; }

    public bool NewBest => Outcome?.NewBest ?? false;

    public float Progress => Lesson?.Progress ?? 0;

    /// <summary>Where the quad is now.</summary>
    public Vector3 QuadPosition => _quad?.Transform.Position ?? Vector3.Zero;

    /// <summary>Raised once, when the lesson is passed or failed.</summary>
    public event Action<LessonRunner>? Finished;

    public IReadOnlyList<LessonPropView> Views => _views;

    private List<LessonPropView> _views = new();
    private GameObject? _quad;
    private Rigidbody? _body;
    private addforce? _vehicle;
    private Action<Scene>? _afterStep;
    private Vector3 _rest;
    private bool _haveRest;

    public override void Start()
    {
        if (Info == null) return;
        _quad = Scene.Find("qav250");
        _body = _quad?.GetComponent<Rigidbody>();
        _vehicle = _quad?.GetComponent<addforce>();
        var player = Scene.Find("PLAYER");
        if (_quad == null || player == null)
        {
            Runtime.Log.Error("LessonRunner: the lesson needs the quad \"qav250\" under \"PLAYER\"; none was found.");
            return;
        }
        var terrain = Scene.Find("Terrain")?.GetComponent<Terrain>();
        var start = player.Transform;
        float startHeight = start.Position.Y;
        Func<float, float, float> ground = terrain != null ? terrain.HeightAt : (_, _) => startHeight;
        Lesson = LessonCatalog.Create(Info, new LessonFrame(start.Position, start.Forward, ground));
        _views = LessonProps.Build(Scene, Lesson.Props);
        ClearRace();
        _afterStep = AfterStep;
        Runtime.AfterStep += _afterStep;
    }

    public override void OnDestroy()
    {
        if (_afterStep != null) Runtime.AfterStep -= _afterStep;
    }

    /// <summary>
    /// A lesson is no race: the level's race gates go, so the race cannot start here (its button says "No gates found"),
    /// and a race asked for before the reload is dropped.
    /// </summary>
    private void ClearRace()
    {
        for (int i = 0; i <= 32; i++)
        {
            var gate = Scene.Find(FlightScene_Host.GatePathPrefix + i);
            if (gate != null) Scene.Destroy(gate);
        }
        if (Runtime.Prefs.GetInt(PrefKeys.Race, 0) != 0) Runtime.Prefs.SetInt(PrefKeys.Race, 0);
    }

    public override void Update()
    {
        if (Lesson == null) return;
        for (int i = 0; i < _views.Count; i++) _views[i].Show(Lesson.Mark(i));
    }

    private void AfterStep(Scene scene)
    {
        if (Lesson == null || _quad == null || State is LessonState.Passed or LessonState.Failed) return;
        var t = _quad.Transform;
        var p = t.Position;
        if (_vehicle != null && _vehicle.diecounter > 0)
        {
            Fail(CrashedReason);
            return;
        }
        if (State == LessonState.Waiting)
        {
            // Where the quad settled on the pad in the first step is where it takes off from.
            if (!_haveRest)
            {
                _rest = p;
                _haveRest = true;
            }
            var d = p - _rest;
            if (d.Y < TakeOffRise && new Vector2(d.X, d.Z).Length() < TakeOffDrift) return;
            State = LessonState.Flying;
        }

        float dt = Runtime.Time.FixedDeltaTime;
        Steps++;
        var v = _body?.Velocity ?? Vector3.Zero;
        var w = _body?.AngularVelocity ?? Vector3.Zero;
        float clearance = scene.Physics.Raycast(p, -Vector3.UnitY, out var hit, 5f, _body) ? hit.Distance : float.PositiveInfinity;
        var sample = new QuadSample(p, v, t.Forward, t.Up, QuadSample.IsResting(v, w, t.Up, clearance));
        Lesson.Judge(sample, dt);

        if (Lesson.Passed) Pass();
        else if (Lesson.FailReason != null) Fail(Lesson.FailReason);
        else if (Seconds > Info!.TimeLimitSeconds) Fail(OutOfTimeReason);
        else if (p.Y - Lesson.Frame.Origin.Y > Info.Ceiling) Fail(TooHighReason);
        else if (new Vector2(p.X - Lesson.AreaCentre.X, p.Z - Lesson.AreaCentre.Z).Length() > Info.AreaRadius) Fail(TooFarReason);
    }

    private void Pass()
    {
        State = LessonState.Passed;
        Stars = Lesson!.Stars(Seconds);
        Outcome = RecordsService.Of(Runtime).Records.SubmitLesson(Info!.Id, Stars, Steps, DateTime.UtcNow);
        Finished?.Invoke(this);
    }

    private void Fail(string reason)
    {
        State = LessonState.Failed;
        FailReason = reason;
        Finished?.Invoke(this);
    }
}
