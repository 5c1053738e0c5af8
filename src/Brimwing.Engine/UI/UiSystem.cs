using System.Numerics;

namespace Brimwing.Engine.UI;

// The input state class, not the namespace of its folder, which Brimwing.Engine would offer first here.
using Input = Brimwing.Engine.Input.Input;

/// <summary>
/// Pointer hit testing and click dispatch over the scene's canvases. Works the same headless and in a window:
/// a press and release on the same button is a click; a press on a slider drags it.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private Selectable? _pressed;
    private Selectable? _hovered;

    /// <summary>The selectable under the pointer at the last update.</summary>
    public Selectable? Hovered => _hovered;

    /// <summary>True when the pointer is over a UI element that blocks it (so 3D tools ignore the press).</summary>
    public bool PointerOverUi { get; private set; }

    internal void Update(Scene scene, Input input)
    {
        if (Unchanged(scene, input)) return;
        var hit = HitTest(scene, input.PointerPosition, out var graphicHit);
        PointerOverUi = graphicHit != null;
        if (_hovered != null && _hovered != hit) _hovered.IsHovered = false;
        _hovered = hit;
        if (hit != null) hit.IsHovered = true;

        if (input.PointerDown)
        {
            _pressed = hit != null && hit.Interactable && hit.IsActiveAndEnabled ? hit : null;
            if (_pressed != null)
            {
                _pressed.IsPressed = true;
                _pressed.OnPointerDown(ToCanvas(_pressed, input.PointerPosition));
            }
        }
        else if (input.PointerHeld && _pressed != null)
        {
            _pressed.OnPointerDrag(ToCanvas(_pressed, input.PointerPosition));
        }
        if (input.PointerUp && _pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            p.IsPressed = false;
            if (p == hit && p.IsActiveAndEnabled && p.Interactable) p.OnPointerClick();
        }
    }

    internal void Reset()
    {
        _pressed = null;
        _hovered = null;
        _testedScene = null;
    }

    // What the last hit test saw. PERF: while none of it changes, the pointer is over what it was over before, so
    // the frame skips the hit test (a walk of every canvas's elements).
    private Scene? _testedScene;
    private int _testedUiVersion;
    private Vector2 _testedPointer;
    private int _testedWidth, _testedHeight;

    /// <summary>
    /// True when this frame's hit test would find what the last one found: the same scene with no change to its
    /// UI, the pointer where it was, no button or wheel event, no button held, no touch, the same window size.
    /// Otherwise remembers what this frame's test sees.
    /// </summary>
    private bool Unchanged(Scene scene, Input input)
    {
        var screen = scene.Runtime.Screen;
        if (_testedScene == scene && _testedUiVersion == scene.UiVersion && _testedPointer == input.PointerPosition
            && _testedWidth == screen.Width && _testedHeight == screen.Height && _pressed == null
            && !input.PointerDown && !input.PointerUp && !input.PointerHeld && input.ScrollDelta == 0 && input.TouchCount == 0)
            return true;
        _testedScene = scene;
        _testedUiVersion = scene.UiVersion;
        _testedPointer = input.PointerPosition;
        _testedWidth = screen.Width;
        _testedHeight = screen.Height;
        return false;
    }

    private static Vector2 ToCanvas(Component c, Vector2 pixel)
    {
        var canvas = c.GameObject.GetComponentInParent<Canvas>();
        return canvas != null ? canvas.ScreenToCanvas(pixel) : pixel;
    }

    /// <summary>The selectable whose element is topmost under the pixel (origin bottom-left), if any.</summary>
    public Selectable? HitTest(Scene scene, Vector2 pixel, out Graphic? topGraphic)
    {
        topGraphic = null;
        _canvases.Clear();
        scene.FindComponents(_canvases);
        // Later sort orders are on top: test them first.
        _canvases.Sort(static (a, b) => b.SortOrder.CompareTo(a.SortOrder));
        foreach (var canvas in _canvases)
        {
            var p = canvas.ScreenToCanvas(pixel);
            _graphics.Clear();
            CollectGraphics(canvas.GameObject, _graphics);
            // Later in the hierarchy is drawn later, so it is on top.
            for (int i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (!g.RaycastTarget) continue;
                var rt = g.RectTransform;
                if (rt == null || !rt.WorldRect.Contains(p)) continue;
                topGraphic = g;
                _graphics.Clear();
                var sel = g.GameObject.GetComponentInParent<Selectable>();
                return sel != null && sel.IsActiveAndEnabled ? sel : null;
            }
        }
        _graphics.Clear();
        return null;
    }

    private static void CollectGraphics(GameObject o, List<Graphic> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) return;
        foreach (var c in o.ComponentList)
            if (c is Graphic g && g.Enabled) into.Add(g);
        foreach (var child in o.ChildList) CollectGraphics(child, into);
    }

    /// <summary>Centre of a UI object in window pixels (origin bottom-left), for scripted clicks.</summary>
    public static Vector2? ScreenCenterOf(GameObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        var canvas = o.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return null;
        return canvas.CanvasToScreen(rt.WorldRect.Center);
    }
}
