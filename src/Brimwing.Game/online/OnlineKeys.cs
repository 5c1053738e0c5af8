namespace Brimwing.Game.Online;

/// <summary>The online side's preferences and files. With "onlineserver" empty (the default) the game is offline.</summary>
public static class OnlineKeys
{
    /// <summary>The club server's address, "https://club.example.org"; empty: offline.</summary>
    public const string Server = "onlineserver";

    /// <summary>The pilot name registered on the server (shared with the multiplayer screen).</summary>
    public const string PilotName = Prefs.PrefKeys.PilotName;

    /// <summary>The pilot's token, alone in a file of the data folder readable only by the user: never in the settings,
    /// which every replay copies.</summary>
    public const string TokenFileName = "online-token";

    /// <summary>Runs that wait to be sent, in the data folder.</summary>
    public const string OutboxFolderName = "online-outbox";

    /// <summary>Shared tracks downloaded from the Tracks screen carry the server's id in their metadata under this key.</summary>
    public const string TrackIdMetadataKey = "online_track";
}
