namespace Brimwing.Engine.UI;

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
