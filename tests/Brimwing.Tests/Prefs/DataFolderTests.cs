/*
 * Checks how the data folder is chosen and then created. The path tests pass in the override, an
 * environment lookup and the platform, so every operating system's rules run on any machine
 * without touching its real variables. The creation tests work on disk in a temporary folder and
 * collect problems in a list, which stays empty on success and names the folder on failure.
 */
using System.Runtime.InteropServices;
using Brimwing.Engine;

namespace Brimwing.Tests.Prefs;

public sealed class DataFolderTests
{
    private const string App = DataFolder.AppFolderName;

    /// <summary>
    /// Rows run from strongest source to weakest. A blank override and empty variables count as
    /// unset, a relative XDG_DATA_HOME is passed over for the home default, and macOS and Windows
    /// pay no heed to that variable.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Cases => new()
    {
        // os, --data-dir, BRIMWING_DATA, XDG_DATA_HOME, expected
        { "linux", "/opt/fly", "/env/data", "/xdg", "/opt/fly" },
        { "linux", null, "/env/data", "/xdg", "/env/data" },
        { "linux", "  ", "/env/data", "/xdg", "/env/data" },
        { "linux", null, null, "/xdg", "/xdg/" + App },
        { "linux", null, "", "", "/home/pilot/.local/share/" + App },
        { "linux", null, null, "relative/xdg", "/home/pilot/.local/share/" + App },
        { "freebsd", null, null, null, "/home/pilot/.local/share/" + App },
        { "osx", null, null, "/xdg", "/home/pilot/Library/Application Support/" + App },
        { "osx", "/opt/fly", "/env/data", null, "/opt/fly" },
        { "windows", null, null, "/xdg", "/local/app/data/" + App },
        { "windows", null, "/env/data", null, "/env/data" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OverrideBeatsEnvironmentBeatsTheOsDefault(string os, string? overridePath, string? brimwingData, string? xdgDataHome, string expected)
    {
        // HOME and LOCALAPPDATA are set in every case, so a platform that read the wrong one would
        // give a visibly wrong path.
        var env = new Dictionary<string, string?>
        {
            ["BRIMWING_DATA"] = brimwingData,
            ["XDG_DATA_HOME"] = xdgDataHome,
            ["HOME"] = "/home/pilot",
            ["LOCALAPPDATA"] = "/local/app/data",
        };

        string path = DataFolder.GetPath(overridePath, name => env.GetValueOrDefault(name), OSPlatform.Create(os.ToUpperInvariant()));

        // Normalising both sides removes differences in separators and, on Windows, the missing
        // drive.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(path));
    }

    [Fact]
    public void RelativePathsAreMadeFull()
    {
        string path = DataFolder.GetPath("saves", _ => null, OSPlatform.Linux);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), path);
    }

    [Fact]
    public void ResolveCreatesTheFolderAndItsScreenshotsFolder()
    {
        using var temp = new TempFolder();
        string wanted = Path.Combine(temp.Path, "nested", "data");
        var problems = new List<string>();

        string path = DataFolder.Resolve(wanted, problems);

        Assert.Equal(wanted, path);
        Assert.True(Directory.Exists(Path.Combine(wanted, "screenshots")));
        // A second call finds the folders already there and must neither fail nor report anything.
        Assert.Equal(path, DataFolder.Resolve(wanted, problems));
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("data", "data folder")]
    [InlineData("screenshots", "screenshots")]
    public void AFolderThatCantBeCreatedIsReportedByNameAndTheFolderIsStillUsed(string blocked, string named)
    {
        using var temp = new TempFolder();
        // A file where the folder should be makes creating it fail, even for root.
        File.WriteAllText(temp.File(blocked), "");
        // The blocking file is either the parent of the wanted folder or sits where its
        // screenshots subfolder belongs, so each creation step fails in turn.
        string wanted = blocked == "data" ? Path.Combine(temp.File("data"), "inner") : temp.Path;
        var problems = new List<string>();

        string path = DataFolder.Resolve(wanted, problems);

        // The failure is reported through the list, and the caller still gets the path it asked
        // for.
        Assert.Equal(wanted, path);
        string problem = Assert.Single(problems);
        Assert.Contains(named, problem);
        Assert.Contains("will not be", problem);
    }
}
