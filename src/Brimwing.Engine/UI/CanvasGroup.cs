namespace Brimwing.Engine.UI;

/// <summary>Opacity for a whole UI subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    private bool _blocksRaycasts = true;
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts == value) return; _blocksRaycasts = value; UiChanged(); } }
}
