using System.Numerics;

namespace Brimwing.Engine;

/// <summary>A rectangle in canvas units, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Placement of a UI object inside its parent's rectangle: anchors (fractions of the parent), a pivot,
/// a position of the pivot relative to the anchors and a size added to the anchors' span. Units are canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; UiChanged(); } }
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; UiChanged(); } }
    private Vector2 _pivot = new(0.5f, 0.5f);
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; UiChanged(); } }
    private Vector2 _anchoredPosition;
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; UiChanged(); } }
    private Vector2 _sizeDelta = new(100, 30);
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; UiChanged(); } }

    /// <summary>Sets a fixed-size rectangle anchored at one point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>The rectangle in canvas units.</summary>
    public UiRect WorldRect
    {
        get
        {
            var own = GameObject.GetComponent<Canvas>();
            if (own != null) return own.CanvasRect;
            var parent = GameObject.Parent;
            if (parent == null) return Compute(new UiRect(0, 0, 0, 0));
            var parentRt = parent.GetComponent<RectTransform>();
            if (parentRt != null) return Compute(parentRt.WorldRect);
            var canvas = parent.GetComponentInParent<Canvas>();
            return Compute(canvas != null ? canvas.CanvasRect : new UiRect(0, 0, 0, 0));
        }
    }

    public UiRect Compute(UiRect parent)
    {
        float ax0 = parent.X + parent.Width * AnchorMin.X, ay0 = parent.Y + parent.Height * AnchorMin.Y;
        float ax1 = parent.X + parent.Width * AnchorMax.X, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}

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

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Runtime.Screen;
            return ComputeScale(s.Width, s.Height, ReferenceResolution, MatchWidthOrHeight);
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

/// <summary>Opacity for a whole UI subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    private bool _blocksRaycasts = true;
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts == value) return; _blocksRaycasts = value; UiChanged(); } }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    private bool _raycastTarget = true;
    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get => _raycastTarget; set { if (_raycastTarget == value) return; _raycastTarget = value; UiChanged(); } }

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();

    /// <summary>The opacity of the canvas groups above this element, multiplied.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1;
            for (var o = GameObject; o != null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null) a *= g.Alpha;
            }
            return a;
        }
    }
}

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    private string _value = "";
    private char[]? _chars;
    private int _charCount;
    private bool _fromChars, _stringStale;

    /// <summary>The text. After <see cref="SetCharacters"/> it is made from those characters when first read.</summary>
    public string Value
    {
        get
        {
            if (_stringStale)
            {
                _value = new string(_chars!, 0, _charCount);
                _stringStale = false;
            }
            return _value;
        }
        set
        {
            _value = value ?? "";
            _fromChars = _stringStale = false;
        }
    }

    /// <summary>The characters shown, without making a string (what the painter draws).</summary>
    public ReadOnlySpan<char> Characters => _fromChars ? _chars.AsSpan(0, _charCount) : _value.AsSpan();

    /// <summary>
    /// Sets the text from characters kept in a buffer the label reuses, for a value that changes every frame
    /// (a race clock). PERF: no string is made until someone reads <see cref="Value"/>.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> characters)
    {
        if (characters.SequenceEqual(Characters)) return;
        if (_chars == null || _chars.Length < characters.Length) _chars = new char[Math.Max(16, characters.Length)];
        characters.CopyTo(_chars);
        _charCount = characters.Length;
        _fromChars = _stringStale = true;
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 20;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>A dark outline behind the glyphs for legibility over the 3D picture.</summary>
    public bool Shadow { get; set; }

    /// <summary>Shrinks the font to fit the rectangle when the text is too large.</summary>
    public bool BestFit { get; set; } = true;

    /// <summary>Drawn in a fixed-width face, so changing figures do not shift sideways.</summary>
    public bool Monospace { get; set; }
}

/// <summary>Shapes an <see cref="Image"/> without a picture draws; a triangle points up (canvas +y) before its rotation.</summary>
public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring, Triangle }

/// <summary>A coloured shape or a picture.</summary>
public sealed class Image : Graphic
{
    public PixelTexture? Texture { get; set; }
    public RenderTargetTexture? RenderTexture { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius for rounded rectangles, in canvas units.</summary>
    public float CornerRadius { get; set; } = 8;

    /// <summary>A thin lighter edge, so buttons read as buttons.</summary>
    public bool Outline { get; set; }

    /// <summary>Counter-clockwise turn of a triangle about its rectangle's centre, in degrees (other shapes ignore it).</summary>
    public float Rotation { get; set; }
}

/// <summary>Receives the text IDs of a screen's buttons.</summary>
public interface IButtonHandler
{
    void ClickButton(string buttonID);
}

/// <summary>Base of UI elements the pointer can press.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The Image that shows this element's state.</summary>
    public Image? TargetGraphic => GameObject.GetComponent<Image>();

    internal virtual void OnPointerDown(Vector2 canvasPoint) { }
    internal virtual void OnPointerDrag(Vector2 canvasPoint) { }
    internal virtual void OnPointerClick() { }
}

/// <summary>A button: a press and release on it sends <see cref="Id"/> to its handler. Its caption is the child "Text".</summary>
public sealed class Button : Selectable
{
    public string Id { get; set; } = "";
    public IButtonHandler? Handler { get; set; }
    public event Action<Button>? Clicked;

    /// <summary>The caption: the Text of the child named "Text".</summary>
    public Text? Caption => GameObject.FindChild("Text")?.GetComponent<Text>();

    /// <summary>Presses the button as a click would (used by scripts that auto-press and by tests).</summary>
    public void Click()
    {
        if (!Interactable) return;
        Handler?.ClickButton(Id);
        Clicked?.Invoke(this);
    }

    internal override void OnPointerClick() => Click();
}

/// <summary>A horizontal slider. Its caption is the child "Slidertext".</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>0 to 1 along the track.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);

    /// <summary>Sets the value without notifying (as when a screen loads stored values).</summary>
    public void SetValueWithoutNotify(float value)
    {
        float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        _value = v;
    }

    public event Action<float>? ValueChanged;

    public Text? Caption => GameObject.FindChild("Slidertext")?.GetComponent<Text>();

    internal override void OnPointerDown(Vector2 p) => OnPointerDrag(p);

    internal override void OnPointerDrag(Vector2 p)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.WorldRect;
        if (r.Width <= 0) return;
        float t = Math.Clamp((p.X - r.X) / r.Width, 0, 1);
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}
