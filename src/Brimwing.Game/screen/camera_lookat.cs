using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Ghost;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Screen;

/// <summary>
/// The LOS ground camera "CameraGround": every frame it looks at the quad (or at the ghost while a replay plays)
/// and zooms by distance; with head tracking on it turns by the gyroscope's rate instead.
/// Where the camera stands is the flight screen's business (<see cref="GUImanager.set_ground_camera"/>).
/// </summary>
public sealed class camera_lookat : Component
{
    public GameObject? target;
    public GameObject? quaden;
    public GameObject? ghostquad;
    public int gyroenabled;
    public Camera? sbsgroundcam_left, sbsgroundcam_right;

    private Camera? _own;

    public override void Start()
    {
        _own = GameObject.GetComponent<Camera>();
        quaden = Scene.Find("qav250");
        ghostquad = Scene.Find("qav250_ghost");
        sbsgroundcam_left = Scene.Find("sbsgroundcam_left")?.GetComponent<Camera>();
        sbsgroundcam_right = Scene.Find("sbsgroundcam_right")?.GetComponent<Camera>();
        // The gyroscope reports its rate whenever the device has one; the desktop reports zero.
        gyroenabled = Runtime.Prefs.GetInt(PrefKeys.Gyro, 0);
    }

    public override void Update()
    {
        var ghost = ghostquad?.GetComponent<ghostscript>();
        target = ghost != null && ghost.ghostmode == "playing" ? ghostquad : quaden;

        if (gyroenabled == 1)
        {
            // The rate's numbers are taken as degrees per frame, about the camera's own axes.
            var rate = Runtime.Input.GyroRate;
            Transform.Rotate(new Vector3(-rate.X, -rate.Y, rate.Z));
            return;
        }
        if (target == null) return;
        var targetPos = target.Transform.Position;
        Transform.LookAt(targetPos, Vector3.UnitY);

        if (Runtime.Prefs.GetInt(PrefKeys.Autozoom, 1) != 1)
        {
            SetFov(CameraRigMath.FixedFovDegrees);
            return;
        }
        float d = Vector3.Distance(Transform.Position, targetPos);
        if (CameraRigMath.AutoZoomFovDegrees(d) is float fov) SetFov(fov);
    }

    private void SetFov(float fov)
    {
        if (_own != null) _own.FieldOfView = fov;
        if (sbsgroundcam_left != null) sbsgroundcam_left.FieldOfView = fov;
        if (sbsgroundcam_right != null) sbsgroundcam_right.FieldOfView = fov;
    }
}
