using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.UI;
using Brimwing.Game.Content.Audio;
using Brimwing.Game.Content.Models;
using Brimwing.Game.Ghost;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Net;

/// <summary>
/// The other pilots' quads in the flying scene, one object "RemoteQuad_NAME" each, in the pilot's colour with its
/// motor sounds, drawn <see cref="RemoteTrack.DrawDelaySeconds"/> behind the host's clock from the states heard, with
/// the pilot's name above it on the canvas "NetTags". They have no body: nothing collides with them.
/// </summary>
public sealed class RemoteQuads : Component
{
    public const string CanvasName = "NetTags", ObjectPrefix = "RemoteQuad_";

    /// <summary>The name floats this far above the quad, in metres.</summary>
    public const float TagLift = 0.35f;

    /// <summary>Beyond this the name is not drawn (it would only clutter the sky).</summary>
    public const float TagRange = 150;

    public GUImanager? FlightScreen;
    public GameObject? TagRoot;

    /// <summary>The camera the picture is drawn from while a pilot is watched (the spectator's chase camera).</summary>
    public Camera? Watching;

    private sealed class Remote
    {
        public byte Id;
        public string Name = "";
        public GameObject Quad = null!;
        public Text Tag = null!;
        public RectTransform TagRect = null!;
        public readonly AudioSource?[] Sounds = new AudioSource?[4];
        public bool Shown;
    }

    private readonly List<Remote> _remotes = new();
    private NetSession? _session;
    private int _rosterVersion = -1;

    /// <summary>The other pilots' quads, in the order of the roster.</summary>
    public int Count => _remotes.Count;

    public (byte Id, string Name, GameObject Quad) this[int index] => (_remotes[index].Id, _remotes[index].Name, _remotes[index].Quad);

    public GameObject? QuadOf(byte id)
    {
        foreach (var r in _remotes) if (r.Id == id) return r.Quad;
        return null;
    }

    public override void Start() => _session = Runtime.GetService<NetSession>();

    public override void LateUpdate()
    {
        var client = _session?.Client;
        if (client == null || client.State != ClientState.Connected)
        {
            if (_remotes.Count > 0) RemoveAll();
            return;
        }
        if (client.Version != _rosterVersion)
        {
            _rosterVersion = client.Version;
            Sync(client);
        }
        double at = client.HostNow - RemoteTrack.DrawDelaySeconds;
        var camera = ViewCamera();
        foreach (var r in _remotes)
        {
            var track = client.TrackOf(r.Id);
            bool shown = track != null && track.Sample(at, out var position, out var rotation, out var sounds) && Place(r, position, rotation, sounds);
            if (shown != r.Shown)
            {
                r.Shown = shown;
                r.Quad.SetActive(shown);
            }
            Tag(r, shown ? camera : null);
        }
    }

    private static bool Place(Remote r, Vector3 position, Quaternion rotation, in PilotState sounds)
    {
        r.Quad.Transform.Position = position;
        r.Quad.Transform.Rotation = rotation;
        new GhostSample(position, rotation, sounds.Volume0, sounds.Pitch0, sounds.Volume1, sounds.Pitch1, sounds.Volume3, sounds.Pitch3).ApplySounds(r.Sounds);
        return true;
    }

    /// <summary>Makes a quad for every pilot on the roster but this game's own, and takes away those who left.</summary>
    private void Sync(RaceClient client)
    {
        for (int i = _remotes.Count - 1; i >= 0; i--)
        {
            var r = _remotes[i];
            if (client.Person(r.Id) is { Role: NetRole.Pilot } p && p.Name == r.Name) continue;
            Remove(r);
            _remotes.RemoveAt(i);
        }
        foreach (var p in client.Roster)
        {
            if (p.Id == client.MyId || p.Role != NetRole.Pilot || Find(p.Id) != null) continue;
            _remotes.Add(Make(p));
        }
    }

    private Remote? Find(byte id)
    {
        foreach (var r in _remotes) if (r.Id == id) return r;
        return null;
    }

    private Remote Make(RosterEntry p)
    {
        var quad = Scene.CreateObject(ObjectPrefix + p.Name);
        quad.Transform.Position = ghostscript.ParkPosition;
        var colour = PilotColours.All[p.Colour % PilotColours.Count];
        // The motor and air loops (sources 0, 1 and 3, as on the pilot's own quad) play from the start at volume 0.
        for (int i = 0; i < 5; i++)
        {
            var clip = i switch { 0 => FlightSounds.MotorA, 1 => FlightSounds.MotorB, 3 => FlightSounds.Air, _ => null };
            quad.AddComponent(new AudioSource { Clip = clip, Loop = true, PlayOnAwake = clip != null, Volume = 0, Spatial = true, MinDistance = 6 });
        }
        QuadModel.Build(Scene, quad, colour, translucent: false);
        quad.SetActive(false);
        var r = new Remote { Id = p.Id, Name = p.Name, Quad = quad };
        GhostSample.FindSounds(quad, r.Sounds);
        var parent = TagRoot ?? Scene.Find(CanvasName) ?? quad;
        var tag = UiFactory.CreateText(parent, "nettag_" + p.Name, p.Name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 28), 18,
            color: colour.ToColor());
        r.Tag = tag.GetComponent<Text>()!;
        r.Tag.Bold = true;
        r.Tag.RaycastTarget = false;
        r.TagRect = tag.GetComponent<RectTransform>()!;
        tag.SetActive(false);
        return r;
    }

    private void Remove(Remote r)
    {
        Scene.Destroy(r.Quad);
        Scene.Destroy(r.Tag.GameObject);
    }

    private void RemoveAll()
    {
        foreach (var r in _remotes) Remove(r);
        _remotes.Clear();
        _rosterVersion = -1;
    }

    /// <summary>The camera of the full-screen view now; null in side-by-side view, where no name is drawn.</summary>
    private Camera? ViewCamera()
    {
        if (Watching is { Enabled: true } w) return w;
        var f = FlightScreen;
        if (f == null || f.sbs == 1) return null;
        return f.kamera switch { 0 => f.cam1, 1 => f.cam2, 2 => f.cam3, _ => null };
    }

    private void Tag(Remote r, Camera? camera)
    {
        var rect = TagRoot?.GetComponent<RectTransform>()?.WorldRect;
        bool seen = false;
        if (camera != null && rect is { } area)
        {
            var top = r.Quad.Transform.Position + new Vector3(0, TagLift, 0);
            var eye = camera.Transform.Position;
            if (Vector3.DistanceSquared(top, eye) < TagRange * TagRange)
            {
                float aspect = area.Height > 0 ? area.Width / area.Height : 16f / 9f;
                var picture = OsdProjection.ToPicture(top, eye, camera.Transform.Rotation, camera.FieldOfView, aspect, out bool inFront);
                seen = OsdProjection.OnPicture(picture, inFront);
                if (seen) r.TagRect.AnchoredPosition = new Vector2(picture.X * area.Width / 2, picture.Y * area.Height / 2);
            }
        }
        if (r.Tag.GameObject.ActiveSelf != seen) r.Tag.GameObject.SetActive(seen);
    }
}
