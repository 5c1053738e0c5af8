using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Screen;

/// <summary>
/// The camera rig: three views (LOS, FPV, ghost FPV), each as one full-screen camera or as an eye pair for
/// side-by-side headsets, plus the empty camera "tomkamera" that paints the margins narrowed eye views leave.
/// The view lives in the stored key "aktivkamera"; <see cref="kamera"/> is its copy at the last <see cref="Setcamera"/>.
/// </summary>
public sealed partial class GUImanager
{
    public const string LosViewLabel = "LOS view";
    public const string FpvViewLabel = "FPV view";
    public const string GhostFpvViewLabel = "Ghost FPV view";

    /// <summary>Half the distance between the two eyes of a stereo pair, in world units.</summary>
    public const float StereoHalfSeparation = 0.04f;

    private void SetUpCameraRig()
    {
        var prefs = Runtime.Prefs;

        // 1. the cameras; only the three full-screen ones ever carry the sound
        cam1 = FindCamera("CameraGround");
        cam2 = FindCamera("CameraFPV");
        cam3 = FindCamera("CameraFPV_ghost");
        sbscam_left = FindCamera("sbscam_left");
        sbscam_right = FindCamera("sbscam_right");
        ghostsbscam_left = FindCamera("sbscam_left_ghost");
        ghostsbscam_right = FindCamera("sbscam_right_ghost");
        sbsgroundcam_left = FindCamera("sbsgroundcam_left");
        sbsgroundcam_right = FindCamera("sbsgroundcam_right");
        SetListener(sbscam_left, false);
        SetListener(sbscam_right, false);
        SetListener(ghostsbscam_left, false);
        SetListener(ghostsbscam_right, false);
        SetListener(sbsgroundcam_left, false);
        SetListener(sbsgroundcam_right, false);

        // 2. tilt and field of view of the FPV cameras
        cameraangle = prefs.GetInt(PrefKeys.Cameraangle, 33000) / 100f;
        camerafov = prefs.GetInt(PrefKeys.CameraFov, 7000) / 100f;
        AimFpv(cam2, sbscam_left, sbscam_right);
        AimFpv(cam3, ghostsbscam_left, ghostsbscam_right);

        // 3. stereo: the two eyes of a pair sit either side of the left eye's starting spot
        if (prefs.GetInt(PrefKeys.Stereo, 1) == 1)
        {
            SeparateEyes(sbscam_left, sbscam_right);
            SeparateEyes(ghostsbscam_left, ghostsbscam_right);
        }

        // 4. effects, as the settings screen switched them
        if (prefs.GetInt(PrefKeys.Motionblur, 0) == 0)
            foreach (var c in FpvCameras()) SetEffect<MotionBlurEffect>(c, false);
        if (prefs.GetInt(PrefKeys.Ssao, 0) == 0)
        {
            SetEffect<AmbientOcclusionEffect>(cam1, false);
            SetEffect<AmbientOcclusionEffect>(sbsgroundcam_left, false);
            SetEffect<AmbientOcclusionEffect>(sbsgroundcam_right, false);
            foreach (var c in FpvCameras()) SetEffect<AmbientOcclusionEffect>(c, false);
        }
        if (prefs.GetInt(PrefKeys.Videostatic, 0) == 0)
            foreach (var c in FpvCameras()) SetEffect<OldTvEffect>(c, false);

        // 5. side-by-side viewports, set whatever "sbs" is
        int ipd = prefs.GetInt(PrefKeys.SbsIpd, 100);
        var (left, right) = CameraRigMath.SideBySideViewports(ipd);
        foreach (var c in new[] { sbsgroundcam_left, sbscam_left, ghostsbscam_left }) if (c != null) c.Rect = left;
        foreach (var c in new[] { sbsgroundcam_right, sbscam_right, ghostsbscam_right }) if (c != null) c.Rect = right;

        // 6. the empty camera is only needed for narrowed eye views
        if (!CameraRigMath.EmptyCameraStaysOn(sbs, ipd))
        {
            var empty = Scene.Find("tomkamera")?.GetComponent<Camera>();
            if (empty != null) empty.Enabled = false;
        }

        // 7. the ghost
        ghostquad = Scene.Find("qav250_ghost");

        // 8. far clip for large editor terrains
        int terrainsize = prefs.GetInt(PrefKeys.Terrainsize, 1000);
        if (CameraRigMath.FarClipForTerrain(terrainsize) is float far)
        {
            if (cam1 != null) cam1.FarClip = far;
            if (cam2 != null) cam2.FarClip = far;
            if (cam3 != null) cam3.FarClip = far;
        }

        // The quad is drawn between its last two physics poses, so the FPV picture does not judder.
        var body = Scene.Find("qav250")?.GetComponent<Rigidbody>();
        if (body != null) body.Interpolate = true;
    }

    /// <summary>Applies the stored view: label, cameras and the one audio listener.</summary>
    public void Setcamera()
    {
        var prefs = Runtime.Prefs;
        kamera = prefs.GetInt(PrefKeys.Aktivkamera, 0);
        if (kamera is < 0 or > 2) return;
        SetLabel("CameraButton", kamera switch { 0 => LosViewLabel, 1 => FpvViewLabel, _ => GhostFpvViewLabel });
        bool pairs = sbs == 1;
        SetCamera(cam1, kamera == 0 && !pairs);
        SetCamera(cam2, kamera == 1 && !pairs);
        SetCamera(cam3, kamera == 2 && !pairs);
        SetCamera(sbsgroundcam_left, kamera == 0 && pairs);
        SetCamera(sbsgroundcam_right, kamera == 0 && pairs);
        SetCamera(sbscam_left, kamera == 1 && pairs);
        SetCamera(sbscam_right, kamera == 1 && pairs);
        SetCamera(ghostsbscam_left, kamera == 2 && pairs);
        SetCamera(ghostsbscam_right, kamera == 2 && pairs);

        bool ground = kamera == 0 || prefs.GetInt(PrefKeys.Groundsound, 0) == 1;
        SetListener(cam1, ground);
        SetListener(cam2, !ground && kamera == 1);
        SetListener(cam3, !ground && kamera == 2);
    }

    /// <summary>Steps to the next view: LOS → FPV → ghost FPV (only while the ghost plays) → LOS.</summary>
    public void change_camera()
    {
        int was = kamera;
        if (was < 0) return;
        int next;
        if (was == 0) next = 1;
        else if (was == 1 && GhostMode() == "playing") next = 2;
        else next = 0;
        preferred_ghost_fpv_view = next == 2;
        Runtime.Prefs.SetInt(PrefKeys.Aktivkamera, next);
        Setcamera();
    }

    /// <summary>Puts the LOS camera one unit above and behind the quad and remembers the spot for this level.</summary>
    public void set_ground_camera()
    {
        var quad = Scene.Find("qav250");
        if (cam1 == null || quad == null) return;
        var q = quad.Transform;
        var t = cam1.Transform;
        t.Position = q.Position + new Vector3(0, 1, 0) - q.Forward;
        t.Rotation = q.Rotation;
        int level = Runtime.Prefs.GetInt(PrefKeys.Levelnummer, 0);
        if ((uint)level >= (uint)los_position.Length) return;
        los_position[level] = t.Position;
        var sound = Scene.Find("Lampa_ljud");
        if (sound != null) PlaySound(sound, 3);
    }

    /// <summary>Moves the LOS camera to this level's stored spot, if one is stored.</summary>
    public void RestoreLosPosition()
    {
        int level = Runtime.Prefs.GetInt(PrefKeys.Levelnummer, 0);
        if ((uint)level >= (uint)los_position.Length || cam1 == null) return;
        var spot = los_position[level];
        if (spot != Vector3.Zero) cam1.Transform.Position = spot;
    }

    // ---- helpers ----------------------------------------------------------------------------

    private Camera? FindCamera(string name)
    {
        var cam = Scene.Find(name)?.GetComponent<Camera>();
        if (cam == null) Runtime.Log.Error($"GUImanager: the flying scene has no camera \"{name}\".");
        return cam;
    }

    private void AimFpv(Camera? main, Camera? left, Camera? right)
    {
        if (main == null) return;
        var angles = main.Transform.LocalEulerAngles;
        main.Transform.LocalEulerAngles = new Vector3(cameraangle, angles.Y, angles.Z);
        main.FieldOfView = camerafov;
        // The eyes may hang below the main camera or beside it: either way they look where it looks.
        foreach (var eye in new[] { left, right })
        {
            if (eye == null) continue;
            eye.FieldOfView = camerafov;
            eye.Transform.Rotation = main.Transform.Rotation;
        }
    }

    private static void SeparateEyes(Camera? left, Camera? right)
    {
        if (left == null) return;
        var p = left.Transform.LocalPosition;
        left.Transform.LocalPosition = p - new Vector3(StereoHalfSeparation, 0, 0);
        if (right != null) right.Transform.LocalPosition = p + new Vector3(StereoHalfSeparation, 0, 0);
    }

    private IEnumerable<Camera?> FpvCameras()
    {
        yield return cam2;
        yield return sbscam_left;
        yield return sbscam_right;
        yield return cam3;
        yield return ghostsbscam_left;
        yield return ghostsbscam_right;
    }

    private static void SetEffect<T>(Camera? cam, bool on) where T : ImageEffect
    {
        var effect = cam?.GameObject.GetComponent<T>();
        if (effect != null) effect.Enabled = on;
    }

    private static void SetCamera(Camera? cam, bool on)
    {
        if (cam != null) cam.Enabled = on;
    }

    private static void SetListener(Camera? cam, bool on)
    {
        var l = cam?.GameObject.GetComponent<AudioListener>();
        if (l != null) l.Enabled = on;
    }

    private static void PlaySound(GameObject o, int index)
    {
        int i = 0;
        foreach (var c in o.Components)
        {
            if (c is not AudioSource s) continue;
            if (i++ == index) { s.Play(); return; }
        }
    }
}
