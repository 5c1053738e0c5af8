namespace Brimwing.Game.Levels.Format;

/// <summary>
/// The level text that players share and save as "level.txt": Base64 of the level data, a '#',
/// Base64 of the level metadata.
/// </summary>
public static class LevelText
{
    public const char Separator = '#';

    public static string Compose(byte[] data, byte[] metadata)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(metadata);
        return Convert.ToBase64String(data) + Separator + Convert.ToBase64String(metadata);
    }

    /// <summary>
    /// Splits a level text at its first '#' and decodes both halves.
    /// </summary>
    /// <returns>
    /// Null for a missing, empty or whitespace-only text (no level). Otherwise the pair; either half
    /// may be empty. A text without '#' is taken as all data with empty metadata, so a text that
    /// lost its metadata half still flies.
    /// </returns>
    /// <exception cref="LevelFormatException">A half is not valid Base64 (a second '#' makes the metadata half invalid).</exception>
    public static (byte[] Data, byte[] Metadata)? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;

        int split = text.IndexOf(Separator);
        ReadOnlySpan<char> dataPart = split < 0 ? text : text.AsSpan(0, split);
        ReadOnlySpan<char> metadataPart = split < 0 ? ReadOnlySpan<char>.Empty : text.AsSpan(split + 1);
        return (Decode(dataPart, "data"), Decode(metadataPart, "metadata"));
    }

    /// <summary>Like <see cref="Parse"/>, but returns false instead of throwing, and for an empty text.</summary>
    public static bool TryParse(string? text, out (byte[] Data, byte[] Metadata) pair)
    {
        try
        {
            if (Parse(text) is { } parsed)
            {
                pair = parsed;
                return true;
            }
        }
        catch (LevelFormatException)
        {
        }
        pair = (Array.Empty<byte>(), Array.Empty<byte>());
        return false;
    }

    private static byte[] Decode(ReadOnlySpan<char> base64, string half)
    {
        if (base64.IsWhiteSpace())
            return Array.Empty<byte>();
        try
        {
            // Convert skips whitespace inside Base64, so line breaks an editor or mail client added are harmless.
            return Convert.FromBase64String(base64.ToString());
        }
        catch (FormatException e)
        {
            throw new LevelFormatException($"the {half} half of the level text ({base64.Length} characters) is not valid Base64", half, -1, e);
        }
    }
}
