using Brimwing.Game.Content.Templates;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Online;

/// <summary>A shared track's text read with the game's own level reader: a level, and how many gates its course has.</summary>
public static class TrackCheck
{
    /// <summary>True for a level text (its numbered gates counted); otherwise the reader's reason.</summary>
    public static bool TryRead(byte[] text, out int gates, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        gates = 0;
        problem = null;
        try
        {
            using var stream = new MemoryStream(text, writable: false);
            var pair = LevelTextReader.Read(stream);
            if (pair == null)
            {
                problem = "The track is empty.";
                return false;
            }
            var level = LevelDataReader.Read(pair.Value.Data);
            var numbers = new HashSet<int>();
            foreach (var o in level.Objects)
            {
                string path = o.ResourcePath;
                if (path.StartsWith(GameLogicTemplates.GatePrefix, StringComparison.Ordinal)
                    && int.TryParse(path.AsSpan(GameLogicTemplates.GatePrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
                    && n is >= 1 and <= 32)
                    numbers.Add(n);
            }
            gates = numbers.Count;
            return true;
        }
        catch (Exception e) when (e is LevelFormatException or IOException)
        {
            problem = "The track is not a level text: " + e.Message;
            return false;
        }
    }
}
