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
