/*
 * Gives an editor test a temporary data folder, a headless host started on it, and helpers that
 * compose level texts and write them there. The constructor loads no scene, so Open must run
 * before Editor or Startup, which search the current scene anew at each read. Dispose deletes the
 * folder.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Editor;

/// <summary>The editor scene in a headless host with a fresh data folder, and small level texts to load into it.</summary>
public sealed class EditorFixture : IDisposable
{
    public EditorFixture(Action<string>? prepare = null)
    {
        Dir = Directory.CreateTempSubdirectory("brimwing-editor-").FullName;
        // Runs before the host exists, so a level.txt written here is already in place when the
        // editor starts.
        prepare?.Invoke(Dir);
        Host = new HeadlessHost(SceneTable.RegisterGame, dataFolder: Dir);
        Host.Prefs.SetString("level", "");
    }

    public string Dir { get; }
    public HeadlessHost Host { get; }
    public TrackEditor Editor => Host.Scene.FindComponent<TrackEditor>()!;
    public Popups Popups => Host.Session().Popups;
    public startupscript Startup => Host.Scene.Find("viktig-runstartupscript")!.GetComponent<startupscript>()!;

    public EditorFixture Open()
    {
        Host.Load(SceneTable.TrackEditor);
        Host.RunFrames(2);
        return this;
    }

    public string File(string name) => Path.Combine(Dir, name);

    public static LevelObjectRecord Obj(int uid, string path, Vector3 pos) => new()
    {
        Uid = uid, ResourcePath = path, Position = pos, Rotation = Quaternion.Identity, Scale = Vector3.One,
    };

    /// <summary>A level text without terrain: a start marker, and the given pairs as metadata.</summary>
    public static string LevelTextWith(IEnumerable<(string Key, string Value)> pairs, bool startMarker = true, int objects = 1)
    {
        var data = new LevelData();
        if (startMarker) data.Objects.Add(Obj(1, GameLogicTemplates.StartPath, new Vector3(0, 0, 0)));
        // The count includes the marker: objects 3 gives uid 1 for the marker and uids 2 and 3 for
        // water at x 10 and 20.
        for (int i = 1; i < objects; i++) data.Objects.Add(Obj(1 + i, "Objects/Decoration/Water", new Vector3(i * 10, 0, 5)));
        var meta = new LevelMetadata();
        foreach (var (k, v) in pairs) meta.Pairs.Add(new(k, v));
        return LevelText.Compose(LevelDataWriter.Write(data), LevelMetadataWriter.Write(meta));
    }

    public void WriteLevel(string stem, string text) => System.IO.File.WriteAllText(File(stem + ".txt"), text);

    public void Dispose()
    {
        // A file still held open raises IOException, which must not fail a test that has passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
