namespace Brimwing.Game.Levels;

/// <summary>A popup asked for: a text popup (header, body, "ok") or the named "loading" popup.</summary>
public sealed record Popup(string Name, string Header, string Body);

/// <summary>
/// The popup service scenes use: at most one text popup at a time, plus the "loading" popup shown while a scene loads.
/// Screens draw <see cref="Current"/>; the state is process-wide because "loading" spans a scene change.
/// </summary>
public static class Popups
{
    public const string Loading = "loading";

    public static Popup? Current { get; private set; }
    public static bool LoadingShown { get; private set; }

    /// <summary>Every text popup shown since start, for tests and the log.</summary>
    public static event Action<Popup>? Shown;

    public static void ShowText(string header, string body)
    {
        Current = new Popup("text", header, body);
        Shown?.Invoke(Current);
    }

    public static void Show(string name)
    {
        if (name == Loading) LoadingShown = true;
    }

    public static void Hide(string name)
    {
        if (name == Loading) LoadingShown = false;
        else if (Current?.Name == name) Current = null;
    }

    /// <summary>The "ok" button of the text popup.</summary>
    public static void Dismiss() => Current = null;
}
