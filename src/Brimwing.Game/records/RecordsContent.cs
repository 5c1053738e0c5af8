using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Audio;
using Brimwing.Game.Content.Models;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Records;
using Brimwing.Game.Screen;
using Brimwing.Game.UI;

namespace Brimwing.Game.Records;

/// <summary>
/// The records' part of the flying scene: the replay recorder (or, while a replay plays, its player and overlay), the
/// record keeper on the quad and the best-lap ghost "qav250_best".
/// </summary>
public static class RecordsContent
{
    public const string ObjectName = "Records", BestGhostName = "qav250_best", SilverGhostName = "qav250_silver", OverlayName = "ReplayOverlay";
    public const int OverlaySortOrder = 4;

    /// <summary>The best-lap ghost's frame: gold, to tell it from the blue recorded ghost.</summary>
    public static readonly Color32 BestGhostColour = new(255, 196, 60);

    /// <summary>The club server's ghost, another pilot's lap: silver.</summary>
    public static readonly Color32 SilverGhostColour = new(200, 206, 216);

    /// <summary>Made before every other object, so the recorder (or the player) wakes and steps first.</summary>
    public static void BuildFirst(Scene scene)
    {
        var o = scene.CreateObject(ObjectName);
        if (scene.Runtime.GetService<ReplaySession>() != null) o.AddComponent<ReplayPlayer>();
        else o.AddComponent<ReplayRecorder>();
    }

    /// <summary>Made after the flight screen, so the keeper follows the race's splits on the quad.</summary>
    public static void Build(Scene scene, GameObject quad, GUImanager? screen)
    {
        var splits = quad.GetComponent<RaceSplits>();
        var keeper = quad.AddComponent(new RecordKeeper { Splits = splits, Vehicle = quad.GetComponent<addforce>() });

        GhostQuad(scene, BestGhostName, BestGhostColour).AddComponent(new BestLapGhost { Keeper = keeper, Splits = splits });
        BuildSilverGhost(scene, keeper, splits);

        if (scene.Runtime.GetService<ReplaySession>() != null) BuildReplayOverlay(scene, quad, screen);
    }

    /// <summary>
    /// Another pilot's lap from the club server ("Race this ghost" on the leaderboard), silver beside the gold one,
    /// on its own level only. Made only when one was chosen, so a scene without it is as it always was.
    /// </summary>
    private static void BuildSilverGhost(Scene scene, RecordKeeper keeper, RaceSplits? splits)
    {
        if (scene.Runtime.GetService<ReplaySession>() != null || scene.Runtime.GetService<Online.OnlineService>()?.ChosenGhost is not { } chosen) return;
        GhostQuad(scene, SilverGhostName, SilverGhostColour).AddComponent(new BestLapGhost
        {
            Splits = splits,
            Source = () => keeper.Level?.Key == chosen.LevelKey ? chosen.Flight : null,
        });
    }

    /// <summary>A parked, see-through quad of a lap ghost with its motor and air sounds (silent until it flies).</summary>
    private static GameObject GhostQuad(Scene scene, string name, Color32 colour)
    {
        var ghost = scene.CreateObject(name);
        ghost.Transform.Position = ghostscript.ParkPosition;
        for (int i = 0; i < 5; i++)
        {
            var clip = i switch { 0 => FlightSounds.MotorA, 1 => FlightSounds.MotorB, 3 => FlightSounds.Air, _ => null };
            ghost.AddComponent(new AudioSource { Clip = clip, Loop = true, PlayOnAwake = clip != null, Volume = 0, Spatial = true, MinDistance = 6 });
        }
        QuadModel.Build(scene, ghost, colour, translucent: true);
        return ghost;
    }

    private static void BuildReplayOverlay(Scene scene, GameObject quad, GUImanager? screen)
    {
        var chase = scene.CreateObject("CameraChase");
        var camera = chase.AddComponent(new Camera { FieldOfView = 70, NearClip = 0.05f, FarClip = 1000, Enabled = false });
        chase.AddComponent(new AudioListener { Enabled = false });
        chase.AddComponent(new ChaseCamera { Target = quad });

        var canvas = UiFactory.CreateCanvas(scene, OverlayName);
        canvas.GetComponent<Canvas>()!.SortOrder = OverlaySortOrder;
        var controls = canvas.AddComponent(new ReplayControls
        {
            Player = scene.Find(ObjectName)?.GetComponent<ReplayPlayer>(),
            FlightScreen = screen,
            Chase = camera,
        });

        // Top left, where the flight screen's buttons were: what is replayed, and how far.
        var topLeft = new Vector2(0, 1);
        var status = UiFactory.CreateText(canvas, "replay_status", "REPLAY", topLeft, new Vector2(20, -16), new Vector2(470, 52), 19, TextAnchor.UpperLeft);
        status.GetComponent<RectTransform>()!.Pivot = topLeft;
        controls.Status = status.GetComponent<Text>();
        var progressObject = UiFactory.CreateText(canvas, "replay_progress", "", topLeft, new Vector2(20, -72), new Vector2(300, 26), 18, TextAnchor.UpperLeft);
        progressObject.GetComponent<RectTransform>()!.Pivot = topLeft;
        var progress = progressObject.GetComponent<Text>()!;
        progress.Monospace = true;
        controls.Progress = progress;
        // A controller lost in a replay pauses the replay, and its notice keeps clear of this block.
        if (scene.FindComponent<ControllerLoss>() is { } loss) loss.OwnPause = controls;
        if (scene.FindComponent<NoticePlacement>() is { } notice)
        {
            notice.KeepClear.Add(status.GetComponent<RectTransform>()!);
            notice.KeepClear.Add(progressObject.GetComponent<RectTransform>()!);
        }

        // The bar above the display's bottom row: pause, slower, the speed, faster, the view, restart, back.
        var bottom = new Vector2(0.5f, 0);
        (string Name, string Caption, string? Id, float Width)[] items =
        {
            ("replay_pause", "Pause", ReplayControls.PauseId, 110), ("replay_slower", "−", ReplayControls.SlowerId, 48),
            ("replay_speed", "1×", null, 70), ("replay_faster", "+", ReplayControls.FasterId, 48),
            ("replay_view", "Chase view", ReplayControls.ViewId, 140), ("replay_restart", "Restart", ReplayControls.RestartId, 110),
            ("replay_back", "Back", ReplayControls.BackId, 100),
        };
        const float gap = 8;
        float total = -gap;
        foreach (var item in items) total += item.Width + gap;
        float x = -total / 2;
        foreach (var (name, caption, id, width) in items)
        {
            var at = new Vector2(x + width / 2, 72);
            if (id == null)
            {
                var t = UiFactory.CreateText(canvas, name, caption, bottom, at + new Vector2(0, 19), new Vector2(width, 38), 20).GetComponent<Text>()!;
                t.Monospace = true;
                controls.SpeedText = t;
            }
            else
            {
                var b = UiFactory.CreateButton(canvas, name, caption, id, controls, bottom, at + new Vector2(0, 19), new Vector2(width, 38), 19);
                var text = b.FindChild("Text")!.GetComponent<Text>()!;
                if (id == ReplayControls.PauseId) controls.PauseCaption = text;
                if (id == ReplayControls.ViewId) controls.ViewCaption = text;
            }
            x += width + gap;
        }
    }
}
