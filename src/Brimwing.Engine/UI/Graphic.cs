namespace Brimwing.Engine.UI;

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
