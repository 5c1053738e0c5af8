namespace Brimwing.Game.Online;

/// <summary>Pilot names as a club server registers them (the server checks them, the Online page before asking it; a network race shows any name made safe by Net.PilotNames): 3 to 20 letters, digits, '-', '_' or '.'; unique without case.</summary>
public static class ClubPilotNames
{
    public const int MinLength = 3, MaxLength = 20;

    /// <summary>Null when the name is allowed; otherwise what is wrong with it.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "The field 'name' is missing: a pilot name of 3 to 20 letters, digits, '-', '_' or '.'.";
        if (name.Length < MinLength || name.Length > MaxLength) return $"The field 'name' must be 3 to 20 characters long (it has {name.Length}).";
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.'))
                return "The field 'name' may hold only letters, digits, '-', '_' and '.'.";
        return null;
    }
}
