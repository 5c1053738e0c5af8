using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Models;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Levels;
using Brimwing.Game.Records;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Levels;

/// <summary>
/// The flying scene's own content: the player with the quadcopter "qav250" and its FPV cameras, the ghost,
/// the LOS camera with its eye pair, the lights, the reflection probe, the start-up script and the host.
/// The level itself is loaded by the host.
/// </summary>
public static class FlightSceneBuilder
{
    /// <summary>The quadcopter's collision box: a 250-size frame seen as one flat box (x, y, z).</summary>
    public static Vector3 QuadColliderSize => QuadPhysics.ColliderSize;

    /// <summary>Where the FPV camera sits on the quad, in its body frame (the model's camera pod).</summary>
    public static readonly Vector3 FpvCameraMount = QuadModel.CameraPosition;

    public static void Build(Scene scene)
    {
        // The replay recorder (or player) wakes and steps before every other script.
        RecordsContent.BuildFirst(scene);

        // The start-up script comes first: its set-up must run before the host applies the level's sky.
        StartupContent.Build(scene, fogDensity: 0.0045f);

        var spot = scene.CreateObject("Spotlight red");
        spot.AddComponent(new Light { Type = LightType.Spot, Color = new Color(1, 0.1f, 0.05f), Intensity = 2, Range = 15, SpotAngle = 40 });

        // The player: PLAYER is moved to the start marker; the quad sits at its origin.
        var player = scene.CreateObject("PLAYER");
        var quad = scene.CreateObject("qav250", player);
        quad.Transform.LocalPosition = new Vector3(0, QuadColliderSize.Y / 2 + 0.02f, 0);
        QuadPhysics.Configure(quad.AddComponent<Rigidbody>());
        quad.AddComponent(new BoxCollider { Size = QuadColliderSize });
        for (int i = 0; i < 5; i++) quad.AddComponent(new AudioSource { Loop = i is 0 or 1 or 3, Volume = 0, Spatial = true, MinDistance = 6 });
        QuadModel.Build(scene, quad, new Color32(30, 32, 36), translucent: false);
        var fpv = AddCamera(scene, "CameraFPV", quad, FpvCameraMount, 70, listener: true, effects: true);
        AddCamera(scene, "sbscam_left", fpv, Vector3.Zero, 70, listener: true, effects: true);
        AddCamera(scene, "sbscam_right", fpv, Vector3.Zero, 70, listener: true, effects: true);

        // The ghost: moved by the recorder only, touching nothing.
        var ghost = scene.CreateObject("qav250_ghost");
        ghost.Transform.Position = new Vector3(0, -1000, 0);
        ghost.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = 0.5f });
        for (int i = 0; i < 5; i++) ghost.AddComponent(new AudioSource { Loop = true, Volume = 0, Spatial = true, MinDistance = 6 });
        QuadModel.Build(scene, ghost, new Color32(120, 200, 255), translucent: true);
        var gfpv = AddCamera(scene, "CameraFPV_ghost", ghost, FpvCameraMount, 70, listener: true, effects: true);
        AddCamera(scene, "sbscam_left_ghost", gfpv, Vector3.Zero, 70, listener: true, effects: true);
        AddCamera(scene, "sbscam_right_ghost", gfpv, Vector3.Zero, 70, listener: true, effects: true);

        var ground = AddCamera(scene, "CameraGround", null, new Vector3(-1, 5, -6), 40, listener: true, effects: false);
        ground.AddComponent<AmbientOcclusionEffect>();
        AddCamera(scene, "sbsgroundcam_left", ground, Vector3.Zero, 40, listener: true, effects: false).AddComponent<AmbientOcclusionEffect>();
        AddCamera(scene, "sbsgroundcam_right", ground, Vector3.Zero, 40, listener: true, effects: false).AddComponent<AmbientOcclusionEffect>();

        var empty = scene.CreateObject("tomkamera");
        empty.AddComponent(new Camera { Clear = CameraClear.SolidColor, BackgroundColor = Color.Black, Depth = -10, FarClip = 1 });

        // Only the LOS camera draws until the flight screen applies the stored view.
        foreach (var c in CameraNames)
        {
            var cam = scene.FindIncludingInactive(c)!.GetComponent<Camera>()!;
            cam.Enabled = c == "CameraGround";
            var l = cam.GameObject.GetComponent<AudioListener>();
            if (l != null) l.Enabled = c == "CameraGround";
        }

        var hostObject = scene.CreateObject("FlightScene_Host");
        hostObject.AddComponent(new FlightScene_Host { PLAYER = player });

        // Order matters: the flight screen's overlay refers to the ghost's recorder and the host.
        FlightModelContent.Build(scene, quad);
        FlightAreaFence.Build(scene, quad.GetComponent<addforce>());
        RaceContent.Build(scene, ghost);
        FlightScreenContent.Build(scene);
        RecordsContent.Build(scene, quad, scene.Find("Canvas")?.GetComponent<GUImanager>());
        Net.NetFlightContent.Build(scene);
    }

    /// <summary>The rig's cameras: LOS, FPV, ghost FPV and their eye pairs.</summary>
    public static readonly string[] CameraNames =
    {
        "CameraGround", "CameraFPV", "CameraFPV_ghost", "sbscam_left", "sbscam_right",
        "sbscam_left_ghost", "sbscam_right_ghost", "sbsgroundcam_left", "sbsgroundcam_right",
    };

    private static GameObject AddCamera(Scene scene, string name, GameObject? parent, Vector3 localPos, float fov, bool listener, bool effects)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = localPos;
        o.AddComponent(new Camera { FieldOfView = fov, NearClip = 0.05f, FarClip = 1000 });
        if (listener) o.AddComponent<AudioListener>();
        if (effects)
        {
            o.AddComponent<MotionBlurEffect>();
            o.AddComponent<AmbientOcclusionEffect>();
            o.AddComponent<OldTvEffect>();
        }
        return o;
    }
}
