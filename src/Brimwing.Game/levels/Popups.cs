using Brimwing.Engine;

namespace Brimwing.Game.Levels;

/// <summary>A popup asked for: a text popup (header, body, "ok"), a question with its own buttons, or the named "loading" popup.</summary>
public sealed record Popup(string Name, string Header, string Body)
{
    public static readonly IReadOnlyList<string> OkOnly = ["ok"];

    /// <summary>The buttons' captions, left to right.</summary>
    public IReadOnlyList<string> Buttons { get; init; } = OkOnly;

    /// <summary>Called with the caption of the button pressed; null for a plain text popup.</summary>
    public Action<string>? Answered { get; init; }
}

/// <summary>
/// The popup service scenes use: text popups (header, body, "ok") shown one at a time in the order asked for,
/// plus the "loading" popup shown while a scene loads. Screens draw <see cref="Current"/> through a
/// <see cref="PopupPanel"/>; the run's one service is on its session (<see cref="GameSession.Popups"/>), because
/// "loading" spans a scene change.
/// </summary>
public sealed class Popups
{
    public const string Loading = "loading";
    public const string TextKind = "text";

    private readonly List<Popup> _queue = new();

    /// <summary>The run's popups.</summary>
    public static Popups Of(EngineRuntime runtime) => GameSession.Of(runtime).Popups;

    /// <summary>The text popup on screen, or null.</summary>
    public Popup? Current => _queue.Count > 0 ? _queue[0] : null;

    /// <summary>Text popups waiting behind <see cref="Current"/>, plus the current one.</summary>
    public int Count => _queue.Count;

    public bool LoadingShown { get; private set; }

    public void ShowText(string header, string body) => _queue.Add(new Popup(TextKind, header, body));

    /// <summary>
    /// A text popup that asks: one button per caption (for example "Yes" and "No"), and <paramref name="answered"/>
    /// called with the caption pressed once it is gone.
    /// </summary>
    public void Ask(string header, string body, IReadOnlyList<string> buttons, Action<string> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (buttons.Count == 0) throw new ArgumentException("A question needs at least one button.", nameof(buttons));
        _queue.Add(new Popup(TextKind, header, body) { Buttons = buttons, Answered = answered });
    }

    /// <summary>A button of the popup on screen was pressed: the popup goes, and a question hears the answer.</summary>
    public void Answer(string button)
    {
        if (_queue.Count == 0) return;
        var p = _queue[0];
        _queue.RemoveAt(0);
        p.Answered?.Invoke(button);
    }

    public void Show(string name)
    {
        if (name == Loading) LoadingShown = true;
    }

    public void Hide(string name)
    {
        if (name == Loading) LoadingShown = false;
        else _queue.RemoveAll(p => p.Name == name);
    }

    /// <summary>
    /// The popup on screen goes without a button of its own (its "ok"); a question takes its last button, the
    /// cautious one ("No"), as the answer. The next popup, if any, comes up.
    /// </summary>
    public void Dismiss()
    {
        if (_queue.Count > 0) Answer(_queue[0].Buttons[^1]);
    }
}
