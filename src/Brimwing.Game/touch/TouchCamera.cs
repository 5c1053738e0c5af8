using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Touch;

/// <summary>
/// The orthographic camera the on-screen controls are children of. It draws nothing in 3D: it maps window pixels to
/// its own world units (its half height is <see cref="OrthographicSize"/>, centred on its position) and back to the
/// canvas on the same object, where the stick pictures are drawn.
/// </summary>
public sealed class TouchCamera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 8f;

    /// <summary>Width ÷ height of the window.</summary>
    public float Aspect
    {
        get
        {
            var s = Runtime.Screen;
            return s.Height > 0 ? s.Width / (float)s.Height : 1f;
        }
    }

    /// <summary>A window pixel (origin bottom-left, y up; z kept) as a world point on the camera's plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 pixel)
    {
        var s = Runtime.Screen;
        float w = Math.Max(1, s.Width), h = Math.Max(1, s.Height);
        float halfH = OrthographicSize, halfW = halfH * Aspect;
        var c = Transform.Position;
        return new Vector3(c.X + (pixel.X / w * 2f - 1f) * halfW, c.Y + (pixel.Y / h * 2f - 1f) * halfH, c.Z + pixel.Z);
    }

    /// <summary>Canvas units per world unit on the canvas of this object (1 without one).</summary>
    public float CanvasUnitsPerWorldUnit
    {
        get
        {
            var canvas = GameObject.GetComponent<Canvas>();
            float pixelsPerUnit = Runtime.Screen.Height / (2f * OrthographicSize);
            return canvas != null ? pixelsPerUnit / canvas.ScaleFactor : pixelsPerUnit;
        }
    }
}
