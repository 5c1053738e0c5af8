/*
 * Drives the track editor in process, frame by frame, against a server started for the test. One
 * host goes through the states in turn: no server set, server but no pilot token, first share,
 * repeated share. Each step leaves its settings in place for the next, so the order matters. What
 * the editor says is read from its popup, and what arrived is read from the server's store.
 */
using System.Diagnostics;
using Brimwing.Game;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;
using Brimwing.Game.Online;
using Brimwing.Server.Tests.Support;

namespace Brimwing.Server.Tests;

/// <summary>The track editor's Share sends the saved level to the club server, and says why when it cannot.</summary>
public sealed class EditorShareTests
{
    /// <summary>
    /// Clicks share, then runs frames until a popup shows or 30 seconds pass, and returns its text,
    /// or null on timeout. The popup is dismissed before returning, since one left open would end
    /// the next call's loop before a frame had run.
    /// </summary>
    private static string? ShareAndWait(HeadlessHost host)
    {
        var popups = Popups.Of(host.Runtime);
        host.Scene.FindComponent<TrackEditor>()!.ClickButton("share");
        var clock = Stopwatch.StartNew();
        while (popups.Current == null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
        string? body = popups.Current?.Body;
        popups.Dismiss();
        return body;
    }

    [Fact]
    public async Task Share_uploads_the_saved_level_as_a_track_under_its_name()
    {
        await using var server = await TestServer.StartAsync(Databases.Sqlite);
        string token = await server.RegisterAsync("builder");
        string dir = Directory.CreateTempSubdirectory("brimwing-share-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "My Sprint.txt"), SprintRace.Level);
            var host = new HeadlessHost(SceneTable.RegisterGame, dataFolder: dir);
            host.Load(SceneTable.TrackEditor);
            host.RunFrames(2);
            // The file name without its extension is what the editor loads, and it comes back as
            // the track's name.
            Assert.True(host.Scene.FindComponent<TrackEditor>()!.LoadPlayerFile("My Sprint"));
            host.RunFrames(2);

            // No server set: the editor says where to set one, and nothing is sent.
            Assert.Contains("Online page", ShareAndWait(host));
            host.Prefs.SetString(OnlineKeys.Server, server.Address.ToString());
            Assert.Contains("Register a pilot", ShareAndWait(host));

            Assert.True(TokenFile.Write(dir, token, host.Log));
            OnlineService.Of(host.Runtime).SetToken(token);
            Assert.StartsWith("Shared \"My Sprint\"", ShareAndWait(host));
            var track = Assert.Single(server.Store.Tracks(0, 10));
            Assert.Equal("My Sprint", track.Name);
            Assert.Equal("builder", track.Author);
            Assert.Equal(3, track.Gates);
            // A second share of the same text is the same track.
            Assert.Contains("already", ShareAndWait(host));
            Assert.Equal(1, server.Store.TrackCount());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
