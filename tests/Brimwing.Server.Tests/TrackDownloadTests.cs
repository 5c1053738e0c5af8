using Brimwing.Game;
using Brimwing.Game.Levels;
using Brimwing.Game.Online;
using Brimwing.Server.Tests.Support;

namespace Brimwing.Server.Tests;

/// <summary>A downloaded track joins the player's levels under a safe name and never replaces one without asking.</summary>
public sealed class TrackDownloadTests
{
    [Theory]
    [InlineData(null, "sprint", "sprint")]
    [InlineData("Keep both", "sprint", "sprint 2")]
    [InlineData("Replace", "sprint", "sprint")]
    [InlineData("Cancel", "sprint", null)]
    [InlineData(null, "../../etc/passwd", "etcpasswd")]
    public void A_track_is_saved_as_a_level_and_a_level_of_its_name_is_replaced_only_when_asked(string? answer, string name, string? savedAs)
    {
        string dir = Directory.CreateTempSubdirectory("brimwing-tracks-").FullName;
        try
        {
            byte[] mine = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Scenarios", "sprint-race.scenario"));
            // With an answer to give, a level of that name is there already (any bytes will do: it is only compared).
            if (answer != null) File.WriteAllBytes(Path.Combine(dir, "sprint.txt"), mine);
            var host = new HeadlessHost(SceneTable.RegisterGame, dataFolder: dir);
            host.Runtime.Scenes.LoadNow(OnlineScreens.TracksScene);
            host.RunFrames(2);
            var screen = host.Runtime.Scene!.Find("Canvas")!.GetComponent<TracksScreen>()!;
            screen.Save(name, SprintRace.Level);
            var popups = Popups.Of(host.Runtime);
            if (answer != null)
            {
                Assert.Equal("Replace level?", popups.Current?.Header);
                popups.Answer(answer);
            }
            Assert.Null(popups.Current);
            if (savedAs == null)
            {
                Assert.Null(screen.SavedAs);
                Assert.Equal(mine, File.ReadAllBytes(Path.Combine(dir, "sprint.txt")));
                return;
            }
            Assert.Equal(Path.Combine(dir, savedAs + ".txt"), screen.SavedAs);
            Assert.Equal(SprintRace.Level, File.ReadAllBytes(screen.SavedAs!));
            if (answer == "Replace") Assert.Equal(mine, File.ReadAllBytes(Path.Combine(dir, "sprint.txt.bak")));
            if (answer == "Keep both") Assert.Equal(mine, File.ReadAllBytes(Path.Combine(dir, "sprint.txt")));
            // Saving it again finds it there already and writes nothing.
            screen.Save(name, SprintRace.Level);
            Assert.Null(popups.Current);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
