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
/// <see cref="PopupPanel"/>; the state is process-wide because "loading" spans a scene change.
/// </summary>
public static class Popups
{
    public const string Loading = "loading";
    public const string TextKind = "text";

    private static readonly List<Popup> Queue = new();

    /// <summary>The text popup on screen, or null.</summary>
    public static Popup? Current => Queue.Count > 0 ? Queue[0] : null;

    /// <summary>Text popups waiting behind <see cref="Current"/>, plus the current one.</summary>
    public static int Count => Queue.Count;

    public static bool LoadingShown { get; private set; }

    /// <summary>Every text popup shown since start, for tests and the log.</summary>
    public static event Action<Popup>? Shown;

    public static void ShowText(string header, string body)
    {
        var p = new Popup(TextKind, header, body);
        Queue.Add(p);
        Shown?.Invoke(p);
    }

    /// <summary>
    /// A text popup that asks: one button per caption (for example "Yes" and "No"), and <paramref name="answered"/>
    /// called with the caption pressed once it is gone.
    /// </summary>
    public static void Ask(string header, string body, IReadOnlyList<string> buttons, Action<string> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (buttons.Count == 0) throw new ArgumentException("A question needs at least one button.", nameof(buttons));
        var p = new Popup(TextKind, header, body) { Buttons = buttons, Answered = answered };
        Queue.Add(p);
        Shown?.Invoke(p);
    }

    /// <summary>A button of the popup on screen was pressed: the popup goes, and a question hears the answer.</summary>
    public static void Answer(string button)
    {
        if (Queue.Count == 0) return;
        var p = Queue[0];
        Queue.RemoveAt(0);
        p.Answered?.Invoke(button);
    }

    public static void Show(string name)
    {
        if (name == Loading) LoadingShown = true;
    }

    public static void Hide(string name)
    {
        if (name == Loading) LoadingShown = false;
        else Queue.RemoveAll(p => p.Name == name);
    }

    /// <summary>
    /// The popup on screen goes without a button of its own (its "ok"); a question takes its last button, the
    /// cautious one ("No"), as the answer. The next popup, if any, comes up.
    /// </summary>
    public static void Dismiss()
    {
        if (Queue.Count > 0) Answer(Queue[0].Buttons[^1]);
    }

    /// <summary>Removes every popup (a fresh start, and tests).</summary>
    public static void Clear()
    {
        Queue.Clear();
        LoadingShown = false;
    }
}
