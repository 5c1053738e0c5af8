using System.Numerics;

namespace Brimwing.Engine.UI;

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
