namespace Brimwing.Game.Levels;

/// <summary>The level's metadata pairs, handed to the handlers that run just before a save.</summary>
public sealed class LevelMetadataEventArgs : EventArgs
{
    public LevelMetadataEventArgs(List<KeyValuePair<string, string>> pairs) => Pairs = pairs;

    public List<KeyValuePair<string, string>> Pairs { get; }

    /// <summary>Replaces the value of an existing key in place, or adds the pair at the end.</summary>
    public void Set(string key, string value)
    {
        for (int i = 0; i < Pairs.Count; i++)
            if (Pairs[i].Key == key)
            {
                Pairs[i] = new KeyValuePair<string, string>(key, value);
                return;
            }
        Pairs.Add(new KeyValuePair<string, string>(key, value));
    }
}

/// <summary>
/// Process-wide state and notifications of the track editor that other scenes take part in.
/// </summary>
public static class LevelEditorServices
{
    /// <summary>Raised before a level is saved; handlers add or replace metadata pairs.</summary>
    public static event EventHandler<LevelMetadataEventArgs>? BeforeSave;

    /// <summary>True while the player comes back from the flying scene into the editor.</summary>
    public static bool ComingBack { get; set; }

    public static void RaiseBeforeSave(object? sender, LevelMetadataEventArgs args) => BeforeSave?.Invoke(sender, args);
}
