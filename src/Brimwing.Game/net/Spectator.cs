using Brimwing.Engine;
using Brimwing.Game.Records;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Net;

/// <summary>
/// Watching the other pilots from behind: one who joined during a race watches it (its own quad waits on the start
/// pad), and any pilot not in a race of its own may too. Page Down goes to the next pilot, Page Up to the one before;
/// going past the last (or the first) comes back to one's own view. The label "net_watching" says whom.
/// </summary>
public sealed class Spectator : Component
{
    public const string CameraName = "CameraSpectator", LabelName = "net_watching";
    public const Key NextKey = Key.PageDown, PreviousKey = Key.PageUp;

    public RemoteQuads? Remotes;
    public NetRace? Race;
    public GUImanager? FlightScreen;
    public Camera? Chase;
    public ChaseCamera? Follow;
    public Text? Label;

    private NetSession? _session;
    private int _watched = -1;
    private bool _parked;

    /// <summary>The pilot watched now (0: none, one's own view).</summary>
    public byte Watched { get; private set; }

    public override void Start()
    {
        _session = Runtime.GetService<NetSession>();
        Show(null, "");
    }

    public override void Update()
    {
        var client = _session?.Client;
        var remotes = Remotes;
        if (client == null || remotes == null)
        {
            if (Watched != 0) Show(null, "");
            return;
        }
        bool spectating = Race is { Spectating: true };
        if (spectating && !_parked) Park();
        var input = Runtime.Input;
        // A pilot in a race of its own flies it: the keys wait until it is over.
        bool free = Race == null || Race.Race == 0 || Race.End != null;
        int step = input.GetKeyDown(NextKey) ? 1 : input.GetKeyDown(PreviousKey) ? -1 : 0;
        var quads = remotes;
        if (step != 0 && free)
        {
            int next = _watched + step;
            // One who only watches has no view of its own to come back to.
            if (next < -1 || (spectating && next < 0)) next = quads.Count - 1;
            if (next >= quads.Count) next = spectating ? 0 : -1;
            _watched = next;
        }
        else if (spectating && _watched < 0 && quads.Count > 0) _watched = First(client, quads);
        if (_watched >= quads.Count) _watched = quads.Count - 1;
        if (_watched < 0 || quads.Count == 0)
        {
            if (Watched != 0) Show(null, "");
            return;
        }
        var (id, name, quad) = quads[_watched];
        if (id != Watched) Show(quad, name, id);
    }

    /// <summary>The first pilot of the race being flown, else the first one there.</summary>
    private static int First(RaceClient client, RemoteQuads quads)
    {
        for (int i = 0; i < quads.Count; i++) if (client.InRace(quads[i].Id)) return i;
        return 0;
    }

    /// <summary>The watcher's own quad stays on the pad, out of the way.</summary>
    private void Park()
    {
        _parked = true;
        var body = Scene.Find("qav250")?.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
    }

    private void Show(GameObject? quad, string name, byte id = 0)
    {
        Watched = id;
        bool chase = quad != null;
        if (Follow != null) Follow.Target = quad;
        var f = FlightScreen;
        if (f != null)
        {
            if (chase)
            {
                // No view of the rig is on: the display draws no crosshair and marks no gate for it.
                f.kamera = -1;
                foreach (var c in new[] { f.cam1, f.cam2, f.cam3, f.sbscam_left, f.sbscam_right, f.sbsgroundcam_left, f.sbsgroundcam_right, f.ghostsbscam_left, f.ghostsbscam_right })
                    Enable(c, false);
            }
            else if (f.kamera < 0) f.Setcamera();
        }
        Enable(Chase, chase);
        if (Label != null)
        {
            Label.GameObject.SetActive(chase);
            if (chase) Label.Value = "Watching " + name + "   (Page Up / Page Down: another pilot)";
        }
    }

    private static void Enable(Camera? c, bool on)
    {
        if (c == null) return;
        c.Enabled = on;
        var l = c.GameObject.GetComponent<AudioListener>();
        if (l != null) l.Enabled = on;
    }
}
