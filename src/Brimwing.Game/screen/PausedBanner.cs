using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Screen;

/// <summary>
/// "PAUSED" across the picture while the game stands still: paused with P or the pause button, or suspended while the
/// window is away. One banner per picture (both eyes in side-by-side view), on the canvas "PauseBanner".
/// </summary>
public sealed class PausedBanner : Component
{
    public const string CanvasName = "PauseBanner", BannerName = "PausedBanner", Text = "PAUSED";

    /// <summary>The banner's centre sits this far above the picture's middle, clear of the crosshair.</summary>
    public const float Lift = 120;

    public GUImanager? FlightScreen;

    /// <summary>One banner per picture: the screen's, or the left and right eye's.</summary>
    public readonly List<GameObject> Banners = new();

    private int _pictures;
    private bool _shown = true;

    public override void Start()
    {
        var prefs = Runtime.Prefs;
        var pictures = OsdLayout.Pictures(prefs.GetInt(PrefKeys.Sbs, 0), prefs.GetInt(PrefKeys.SbsIpd, 100));
        _pictures = Math.Min(pictures.Length, Banners.Count);
        for (int i = 0; i < _pictures; i++)
        {
            var p = pictures[i];
            var rect = Banners[i].GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(p.X + p.Width / 2, 0.5f);
            rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new System.Numerics.Vector2(0, Lift);
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X * OsdLayout.Scale(p), rect.SizeDelta.Y * OsdLayout.Scale(p));
        }
        Apply(false);
    }

    public override void LateUpdate()
    {
        bool paused = (FlightScreen?.paus ?? false) || Runtime.Time.TimeScale == 0;
        if (paused != _shown) Apply(paused);
    }

    private void Apply(bool shown)
    {
        _shown = shown;
        for (int i = 0; i < Banners.Count; i++) Banners[i].SetActive(shown && i < _pictures);
    }
}
