using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Touch;

/// <summary>
/// An on-screen stick: captures a finger in its zone, puts its base under the finger, and reports the finger's
/// offset from the base clamped per component to ±<see cref="DragRadius"/> (a square travel). In the touch modes
/// where it carries the throttle it rests at the bottom and keeps its height when the finger is lifted.
/// The left and right sticks differ only in those modes.
/// </summary>
public abstract class TouchStick : TouchAbstractController
{
    /// <summary>Farthest the stick moves from its base, per component, world units.</summary>
    public float DragRadius = 1.5f;

    /// <summary>A newly captured finger moves base and stick under it.</summary>
    public bool SnapsToFinger = true;

    /// <summary>Stick and base are shown only while a finger is captured.</summary>
    public bool IsHiddenIfNotTweaking;

    /// <summary>The stick picture (the child "Stick"), used for its start position.</summary>
    public GameObject? stick;

    /// <summary>Diameters of the base and stick pictures, world units.</summary>
    public float BasePictureSize = 3.6f, StickPictureSize = 1.5f;

    protected GameObject? stickPart, basePart;
    private RectTransform? _stickRect, _baseRect;
    private float _placedAspect;

    /// <summary>The touch modes ("mode_touch") in which this stick carries the throttle.</summary>
    protected abstract bool IsThrottleMode(int modeTouch);

    private bool CarriesThrottle => IsThrottleMode(Runtime.Prefs.GetInt(PrefKeys.ModeTouch, 2));

    public override void OnEnable()
    {
        base.OnEnable();
        _placedAspect = ParentCamera?.Aspect ?? 0;
        stickPart = GameObject.FindChild("Stick");
        basePart = GameObject.FindChild("Base");
        bool show = !IsHiddenIfNotTweaking;
        stickPart?.SetActive(show);
        basePart?.SetActive(show);
        _stickRect = stickPart?.GetComponent<RectTransform>();
        _baseRect = basePart?.GetComponent<RectTransform>();
    }

    /// <summary>The start step: the throttle stick rests low in its base with the value at the bottom.</summary>
    public override void Start()
    {
        if (stick == null) return;
        if (CarriesThrottle)
        {
            CurrentAxisValues = new Vector2(0, -1);
            stick.Transform.LocalPosition = new Vector3(stick.Transform.LocalPosition.X, -0.65f, 0);
        }
        else stick.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The per-frame step: follow the captured finger, or look for a new one.</summary>
    public override void Update()
    {
        FollowWindowShape();
        if (TweakIfNeeded()) return;
        if (IsTouchCaptured(out var touch)) PlaceJoystickBaseUnderTheFinger(touch);
    }

    public virtual void PlaceJoystickBaseUnderTheFinger(Engine.Input.Touch touch)
    {
        if (!SnapsToFinger || ParentCamera == null) return;
        var w = ParentCamera.ScreenToWorldPoint(new Vector3(touch.Position.X, touch.Position.Y, 0));
        if (basePart != null) basePart.Transform.Position = w;
        if (stickPart != null) stickPart.Transform.Position = w;
    }

    public override void TweakControl(Vector2 touchPosition)
    {
        if (ParentCamera == null || basePart == null) return;
        var w = ParentCamera.ScreenToWorldPoint(new Vector3(touchPosition.X, touchPosition.Y, 0));
        var basePos = basePart.Transform.Position;
        var d = w - basePos;
        float cx = Math.Clamp(d.X, -DragRadius, DragRadius);
        float cy = Math.Clamp(d.Y, -DragRadius, DragRadius);
        if (stickPart != null) stickPart.Transform.Position = basePos + new Vector3(cx, cy, d.Z);
        CurrentAxisValues = new Vector2(cx, cy);
        OnControllerMoved(new Vector3(cx, cy, 0));
    }

    /// <summary>Finger released: the throttle stick keeps its height, any other stick returns to the centre.</summary>
    public override void ResetControlState()
    {
        if (CarriesThrottle)
        {
            ResetControlState_throttlebottom();
            if (stickPart != null)
            {
                var p = stickPart.Transform.LocalPosition;
                stickPart.Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
            }
        }
        else
        {
            base.ResetControlState();
            if (stickPart != null) stickPart.Transform.LocalPosition = Vector3.Zero;
        }
        if (basePart != null) basePart.Transform.LocalPosition = Vector3.Zero;
    }

    public override void OnFingerTouched()
    {
        base.OnFingerTouched();
        if (!IsHiddenIfNotTweaking) return;
        stickPart?.SetActive(true);
        basePart?.SetActive(true);
    }

    public override void OnFingerLifted()
    {
        base.OnFingerLifted();
        if (!IsHiddenIfNotTweaking) return;
        stickPart?.SetActive(false);
        basePart?.SetActive(false);
    }

    /// <summary>Draws the base and stick pictures where their objects are.</summary>
    public override void LateUpdate()
    {
        if (ParentCamera == null) return;
        float k = ParentCamera.CanvasUnitsPerWorldUnit;
        Place(_baseRect, basePart, BasePictureSize, k);
        Place(_stickRect, stickPart, StickPictureSize, k);
    }

    private void Place(RectTransform? rect, GameObject? part, float size, float canvasPerWorld)
    {
        if (rect == null || part == null || ParentCamera == null) return;
        var d = part.Transform.Position - ParentCamera.Transform.Position;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(d.X, d.Y) * canvasPerWorld;
        rect.SizeDelta = new Vector2(size, size) * canvasPerWorld;
    }

    /// <summary>A resized window moves the control to its corner again (while no finger holds it).</summary>
    private void FollowWindowShape()
    {
        if (ParentCamera == null || IsCurrentlyTweaking) return;
        float aspect = ParentCamera.Aspect;
        if (aspect == _placedAspect) return;
        _placedAspect = aspect;
        Transform.LocalPosition = InitializePosition();
    }
}
