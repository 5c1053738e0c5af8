using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Screen;

/// <summary>The flight screen controller: cameras, overlay, keys and buttons of the flying scene.</summary>
public sealed partial class GUImanager : Component, IButtonHandler
{
    public Camera? cam1, cam2, cam3, sbscam_left, sbscam_right, sbsgroundcam_left, sbsgroundcam_right, ghostsbscam_left, ghostsbscam_right;
    public bool paus;
    public float prefs_reset;
    public int count;
    public int kamera;
    public int sbs;
    public GameObject? ghostquad;
    public float cameraangle, camerafov;

    /// <summary>Overlay opacity chosen with key V; lives for the whole run.</summary>
    public static float canvasalpha;

    /// <summary>Stored LOS camera spot per level number; lives for the whole run.</summary>
    public static readonly Vector3[] los_position = new Vector3[15];

    /// <summary>The player last chose the ghost's FPV view; lives for the whole run.</summary>
    public static bool preferred_ghost_fpv_view;

    public void ClickButton(string buttonID)
    {
    }

    public void Setcamera()
    {
    }
}
