using Brimwing.Game.Content.Levels;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Editor;

/// <summary>
/// The pictures of the load dialog's entries, made once each: the ".png" beside a player's file, else the level's own
/// icon, else a map of it. A player's entry is made again when its file changes.
/// </summary>
internal sealed class LevelIcons(TrackEditor editor)
{
    private readonly Dictionary<string, PixelTexture?> _cache = new();

    private EngineRuntime Runtime => editor.Runtime;

    /// <summary>The icon of a list entry: the ".png" beside a player's file, else the level's own icon, else its map.</summary>
    public PixelTexture? For(string id)
    {
        string key = id[(id.IndexOf(':') + 1)..];
        string cacheKey = id;
        string? path = null;
        if (id.StartsWith("loadfile:", StringComparison.Ordinal))
        {
            path = LevelFileNames.PathInside(editor.DataFolder, key, LevelFileNames.Extension);
            if (path == null) return null;
            cacheKey = id + "@" + File.GetLastWriteTimeUtc(path).Ticks;
        }
        if (_cache.TryGetValue(cacheKey, out var cached)) return cached;
        PixelTexture? tex = null;
        try
        {
            string? png = path != null ? Path.ChangeExtension(path, LevelFileNames.IconExtension) : null;
            // The picture and the level beside it are player files like any other: only regular files are read.
            if (png != null && File.Exists(png))
            {
                try
                {
                    tex = PngCodec.DecodeTexture(RegularFile.ReadAllBytes(png, LevelFormatLimits.MaxIconBytes, "a level picture"), key);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Runtime.Log.Warning($"TrackEditor: the picture of '{key}' is not used: {e.Message}");
                }
            }
            if (tex == null)
            {
                // The level's own icon, else a map of it: a player's file is first read for its metadata alone, and a
                // map is drawn only for a level of a sane size (a huge shared file is not worth its memory twice).
                byte[]? metadata = null, data = null;
                int dataLength = 0;
                if (path == null)
                {
                    if (LevelText.TryParse(BuiltInLevels.GetText(key), out var builtIn)) (data, metadata) = builtIn;
                }
                else if (LevelFiles.ReadLevelMetadata(path) is { } head)
                {
                    (metadata, dataLength) = head;
                }
                if (metadata is { Length: > 0 } && LevelMetadataReader.Read(metadata, readIcon: true).Icon is { Length: > 0 } icon)
                    tex = PngCodec.DecodeTexture(icon, key);
                if (tex == null && path != null && dataLength is > 0 and <= TrackEditor.MaxMapPreviewBytes) data = LevelFiles.ReadLevel(path)?.Data;
                if (tex == null && data is { Length: > 0 and <= TrackEditor.MaxMapPreviewBytes })
                {
                    var level = LevelDataReader.Read(data);
                    tex = PngCodec.DecodeTexture(LevelIcon.MapPng(level.Terrain, level.Objects), key);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFormatException)
        {
            Runtime.Log.Warning($"TrackEditor: no icon for '{key}': {e.Message}");
        }
        _cache[cacheKey] = tex;
        return tex;
    }
}
