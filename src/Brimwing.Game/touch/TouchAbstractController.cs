using System.Numerics;

namespace Brimwing.Game.Touch;

/// <summary>
/// Base of the on-screen controls: placement against a screen corner, the touch zone, capture of one finger that
/// lands in the zone, and the value read by axis name ("Horizontal", "Vertical").
/// </summary>
public abstract class TouchAbstractController : Component
{
    public const string AxisNameHorizontal = "Horizontal";
    public const string AxisNameVertical = "Vertical";

    // ---- settings ----
    public Anchors Anchor = Anchors.LeftBottom;
    public string AxisNameX = AxisNameHorizontal;
    public string AxisNameY = AxisNameVertical;

    /// <summary>Width and height of the touch zone, world units of the control camera.</summary>
    public Vector2 TouchZoneSize = new(6, 6);

    /// <summary>Distance of the control's centre from the anchored vertical and horizontal screen edges.</summary>
    public Vector2 Margins = new(3, 3);

    // ---- run-time state ----
    public TouchCamera? ParentCamera;
    public TouchZone CalculatedTouchZone;
    public Vector2 CurrentAxisValues;
    public int CurrentFingerId;

    /// <summary>A fixed position that replaces the anchored one when set.</summary>
    public Vector3? CalculatedPosition;
    public bool IsCurrentlyTweaking;

    /// <summary>Raised with the value (z 0) each time the control moves.</summary>
    public event Action<Vector3, TouchAbstractController>? ControllerMovedEvent;
    public event Action<TouchAbstractController>? FingerTouchedEvent;
    public event Action<TouchAbstractController>? FingerLiftedEvent;

    /// <summary>The value on the named axis. Any other name, or a control with an empty axis name, is a set-up error.</summary>
    public virtual float GetAxis(string axisName)
    {
        if (!string.IsNullOrEmpty(AxisNameX) && !string.IsNullOrEmpty(AxisNameY))
        {
            if (axisName == AxisNameX) return CurrentAxisValues.X;
            if (axisName == AxisNameY) return CurrentAxisValues.Y;
        }
        throw new ArgumentException("Input Axis " + axisName + " is not setup", nameof(axisName));
    }

    // Disable and Enable are kept as the controls' own switch, overridable per control, for code that hides a
    // stick: the flight screen shows and hides the sticks through their objects, so nothing here calls them.
    /// <summary>Values to zero, the object deactivated and the control switched off.</summary>
    public virtual void Disable()
    {
        CurrentAxisValues = Vector2.Zero;
        GameObject.SetActive(false);
        Enabled = false;
    }

    public virtual void Enable()
    {
        GameObject.SetActive(true);
        Enabled = true;
    }

    /// <summary>The enable hook: find the camera and move to the anchored position (which also sets the touch zone).</summary>
    public override void OnEnable()
    {
        ParentCamera = GameObject.Parent?.GetComponent<TouchCamera>();
        Transform.LocalPosition = InitializePosition();
    }

    /// <summary>The first current touch with this finger id, or none.</summary>
    public virtual Engine.Input.Touch? GetTouchByFingerId(int fingerId)
    {
        var input = Runtime.Input;
        // PERF: indexed loop, no enumerator.
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == fingerId) return t;
        }
        return null;
    }

    public virtual void OnControllerMoved(Vector3 input) => ControllerMovedEvent?.Invoke(input, this);

    public virtual void OnFingerTouched() => FingerTouchedEvent?.Invoke(this);

    public virtual void OnFingerLifted() => FingerLiftedEvent?.Invoke(this);

    /// <summary>Finger released: not tweaking, value (0, 0).</summary>
    public virtual void ResetControlState()
    {
        IsCurrentlyTweaking = false;
        CurrentAxisValues = Vector2.Zero;
        OnFingerLifted();
    }

    /// <summary>Finger released from a throttle stick: only the horizontal value returns to 0.</summary>
    public virtual void ResetControlState_throttlebottom()
    {
        CurrentAxisValues = new Vector2(0, CurrentAxisValues.Y);
        IsCurrentlyTweaking = false;
        OnFingerLifted();
    }

    /// <summary>Follows the captured finger; true when it did. A finger that ended or vanished releases the control.</summary>
    public virtual bool TweakIfNeeded()
    {
        if (!IsCurrentlyTweaking) return false;
        var touch = GetTouchByFingerId(CurrentFingerId);
        if (touch.HasValue && touch.Value.Phase != TouchPhase.Ended)
        {
            TweakControl(touch.Value.Position);
            return true;
        }
        ResetControlState();
        return false;
    }

    /// <summary>Captures the first touch, in the platform's order, that has just begun inside the zone.</summary>
    public virtual bool IsTouchCaptured(out Engine.Input.Touch capturedTouch)
    {
        var input = Runtime.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase != TouchPhase.Began || !IsTouchInZone(t.Position)) continue;
            IsCurrentlyTweaking = true;
            CurrentFingerId = t.FingerId;
            OnFingerTouched();
            capturedTouch = t;
            return true;
        }
        capturedTouch = default;
        return false;
    }

    /// <summary>Moves the control for a finger at this window pixel.</summary>
    public abstract void TweakControl(Vector2 touchPosition);

    /// <summary>
    /// The anchored position against the screen corner, relative to the camera; also sets the touch zone around it.
    /// </summary>
    public Vector3 InitializePosition()
    {
        if (CalculatedPosition.HasValue) return CalculatedPosition.Value;
        float s = ParentCamera?.OrthographicSize ?? 8f;
        float w = s * (ParentCamera?.Aspect ?? 16f / 9f);
        var flags = (AnchorsBase)Anchor;
        float x = (flags & AnchorsBase.Left) != 0 ? Margins.X - w : w - Margins.X;
        float y = (flags & AnchorsBase.Top) != 0 ? s - Margins.Y : Margins.Y - s;
        var local = new Vector3(x, y, 0);
        // The zone is centred where the control goes (in world units of the camera), so it always lies under the
        // drawn stick, also after the window changes shape.
        var origin = ParentCamera?.Transform.Position ?? Vector3.Zero;
        var centre = origin + local;
        CalculatedTouchZone = new TouchZone(centre.X - TouchZoneSize.X / 2, centre.Y - TouchZoneSize.Y / 2, TouchZoneSize.X, TouchZoneSize.Y);
        return local;
    }

    /// <summary>Whether a window pixel falls in the touch zone.</summary>
    public bool IsTouchInZone(Vector2 touchPosition)
    {
        if (ParentCamera == null) return false;
        var w = ParentCamera.ScreenToWorldPoint(new Vector3(touchPosition.X, touchPosition.Y, 0));
        return CalculatedTouchZone.Contains(w.X, w.Y);
    }
}
