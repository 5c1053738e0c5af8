using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Lessons;

/// <summary>
/// Marks the lesson's target in the picture: a ring over it with its number or its distance from the quad while it is in sight, else an
/// arrow at the picture's edge pointing the way. It follows the view the flight screen shows (LOS, FPV or the ghost's)
/// and hides in the side-by-side view and once the lesson is over.
/// </summary>
public sealed class LessonTargetMarker : Component
{
    public const string RingName = "LessonTarget", LabelName = "LessonTargetLabel", ArrowName = "LessonArrow";

    /// <summary>
    /// The arrow keeps this far inside the picture's edges, in canvas units: clear of the flight screen's button columns
    /// at the sides, the OSD's flight row at the bottom and the lesson's panel at the top.
    /// </summary>
    public const float InsetLeft = 250, InsetRight = 190, InsetBottom = 130, InsetTop = 150;

    public LessonRunner? Runner;
    public GUImanager? FlightScreen;
    public RectTransform? Root, RingRect, ArrowRect;
    public GameObject? Ring, Arrow;
    public Image? ArrowImage;
    public Text? Label;

    private readonly char[] _label = new char[16];

    public override void LateUpdate()
    {
        var lesson = Runner?.Lesson;
        var cam = ViewCamera();
        bool on = lesson != null && cam != null && Root != null && Runner!.State is LessonState.Waiting or LessonState.Flying;
        if (!on)
        {
            SetActive(Ring, false);
            SetActive(Arrow, false);
            return;
        }
        var target = lesson!.Target;
        var rect = Root!.WorldRect;
        float aspect = rect.Height > 0 ? rect.Width / rect.Height : 16f / 9f;
        var picture = OsdProjection.ToPicture(target, cam!.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, aspect, out bool inFront);
        bool seen = OsdProjection.OnPicture(picture, inFront);
        SetActive(Ring, seen);
        SetActive(Arrow, !seen);
        float hw = rect.Width / 2, hh = rect.Height / 2;
        if (seen)
        {
            if (RingRect != null) RingRect.AnchoredPosition = new Vector2(picture.X * hw, picture.Y * hh);
            if (Label != null)
            {
                int number = lesson.TargetNumber;
                var t = new LessonText(_label);
                t = number > 0 ? t.Add(number) : t.Add((int)MathF.Round(Vector3.Distance(target, Runner!.QuadPosition))).Add(" m");
                Label.SetCharacters(_label.AsSpan(0, t.Length));
            }
            return;
        }
        var dir = OsdProjection.ArrowDirection(picture, inFront, hw, hh);
        var (offset, degrees) = OsdProjection.EdgeArrow(dir, MathF.Max(0, hw - InsetLeft), MathF.Max(0, hw - InsetRight),
            MathF.Max(0, hh - InsetBottom), MathF.Max(0, hh - InsetTop));
        if (ArrowRect != null) ArrowRect.AnchoredPosition = offset;
        if (ArrowImage != null) ArrowImage.Rotation = degrees;
    }

    /// <summary>The camera of the view shown full screen; none in the side-by-side view.</summary>
    private Camera? ViewCamera()
    {
        var f = FlightScreen;
        if (f == null || f.sbs == 1) return null;
        return f.kamera switch { 0 => f.cam1, 1 => f.cam2, 2 => f.cam3, _ => null };
    }

    private static void SetActive(GameObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }
}
