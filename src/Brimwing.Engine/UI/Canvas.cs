using System.Numerics;

namespace Brimwing.Engine.UI;

/// <summary>
/// Root of a UI tree. Its rectangle is the window scaled to the reference resolution
/// (the scale blends fitting the width and fitting the height), so layouts hold at any window size.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1280, 720);
    public Vector2 ReferenceResolution { get => _referenceResolution; set { if (_referenceResolution == value) return; _referenceResolution = value; UiChanged(); } }

    private float _matchWidthOrHeight = 0.5f;
    /// <summary>0 fits the width, 1 fits the height; 0.5 blends both.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { if (_matchWidthOrHeight == value) return; _matchWidthOrHeight = value; UiChanged(); } }
    private int _sortOrder;
    public int SortOrder { get => _sortOrder; set { if (_sortOrder == value) return; _sortOrder = value; UiChanged(); } }

    // PERF: the scale is asked for many times a frame and changes only with the window: kept for the last size.
    private (int Width, int Height, Vector2 Reference, float Match) _scaleFor;
    private float _scale = 1;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Runtime.Screen;
            var key = (s.Width, s.Height, ReferenceResolution, MatchWidthOrHeight);
            if (key != _scaleFor)
            {
                _scale = ComputeScale(s.Width, s.Height, ReferenceResolution, MatchWidthOrHeight);
                _scaleFor = key;
            }
            return _scale;
        }
    }

    public static float ComputeScale(int screenW, int screenH, Vector2 reference, float match)
    {
        if (screenW <= 0 || screenH <= 0) return 1;
        float lw = DetMath.Log2(screenW / reference.X), lh = DetMath.Log2(screenH / reference.Y);
        return DetMath.Pow(2, lw + (lh - lw) * match);
    }

    public UiRect CanvasRect
    {
        get
        {
            var s = Runtime.Screen;
            float k = ScaleFactor;
            return new UiRect(0, 0, s.Width / k, s.Height / k);
        }
    }

    /// <summary>Window pixel (origin bottom-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}
