namespace Brimwing.Game.Levels;

/// <summary>A popup asked for: a text popup (header, body, "ok") or the named "loading" popup.</summary>
public sealed record Popup(string Name, string Header, string Body);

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

    public static void Show(string name)
    {
        if (name == Loading) LoadingShown = true;
    }

    public static void Hide(string name)
    {
        if (name == Loading) LoadingShown = false;
        else Queue.RemoveAll(p => p.Name == name);
    }

    /// <summary>The "ok" button of the text popup: the next one, if any, comes up.</summary>
    public static void Dismiss()
    {
        if (Queue.Count > 0) Queue.RemoveAt(0);
    }

    /// <summary>Removes every popup (a fresh start, and tests).</summary>
    public static void Clear()
    {
        Queue.Clear();
        LoadingShown = false;
    }
}
