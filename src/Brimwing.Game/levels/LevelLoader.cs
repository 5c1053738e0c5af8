using System.Numerics;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Levels;

/// <summary>
/// Rebuilds a level in a scene from its level data: the terrain, then every object from its template.
/// A missing template gives a failed entry and the load goes on. Values come from untrusted files.
/// </summary>
public static class LevelLoader
{
    /// <summary>Makes the object of a template path and variation, or null when there is no such template.</summary>
    public delegate GameObject? TemplateFactory(Scene scene, string resourcePath, int variation, Vector3? tint);

    private const float MaxCoordinate = 1e6f;
    private const float MaxScale = 1e4f;

    /// <param name="terrainMeshes">Keeps the terrain's meshes for a load of the same terrain (the flying scene's; never the editor's).</param>
    public static LevelLoadResult Load(Scene scene, LevelData data, int renderLayer, TemplateFactory? factory = null,
        Func<int, PixelTexture?>? terrainTextures = null, TerrainMeshCache? terrainMeshes = null)
    {
        // Without a factory or textures of its own, a load uses the content the game installed in the run's session.
        if (factory == null || terrainTextures == null)
        {
            var session = GameSession.Of(scene.Runtime);
            factory ??= session.TemplateFactory;
            terrainTextures ??= session.TerrainTextures;
        }
        var log = scene.Runtime.Log;

        GameObject? terrain = null;
        if (data.Terrain != null)
        {
            terrain = TerrainBuilder.Build(scene, data.Terrain, renderLayer, terrainTextures, log.Error, terrainMeshes);
            if (data.ExtraTerrainRecords > 0)
                log.Error($"The level holds {data.ExtraTerrainRecords + 1} terrains; only the first is used.");
        }

        var result = new LevelLoadResult { Version = data.Version, Terrain = terrain };
        // A shared file may hold thousands of bad objects with huge names: a few are named, the rest are counted.
        var unknown = new ProblemSummary(log, "more unknown paths");
        var unusable = new ProblemSummary(log, "more objects with an unusable placement");
        foreach (var rec in data.Objects)
        {
            string? problem = CheckTransform(rec);
            if (problem != null)
            {
                result.Objects.Add(new LoadedObject(rec, null, problem));
                unusable.Add(() => $"Level object {rec.Uid} '{Log.Shorten(rec.ResourcePath)}': {problem}");
                continue;
            }
            var tint = rec.Color is { } c && float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z)
                ? Vector3.Clamp(c, Vector3.Zero, new Vector3(4)) : (Vector3?)null;
            var obj = factory?.Invoke(scene, rec.ResourcePath, rec.VariationIndex, tint);
            if (obj == null)
            {
                string err = "Resource path '" + Log.Shorten(rec.ResourcePath) + "' is not found!";
                result.Objects.Add(new LoadedObject(rec, null, err));
                unknown.Add(() => err);
                continue;
            }
            obj.Transform.Position = rec.Position;
            obj.Transform.Rotation = Quaternion.Normalize(rec.Rotation);
            obj.Transform.LocalScale = rec.Scale;
            result.Objects.Add(new LoadedObject(rec, obj, null));
        }
        unknown.Finish();
        unusable.Finish();
        result.SnapLinks.AddRange(data.SnapLinks);
        return result;
    }

    /// <summary>Edge of the ground cells the static scenery is batched in, in world units.</summary>
    public const float BatchCell = 80f;

    /// <summary>
    /// For play mode: merges the drawn meshes of the level's scenery (everything but its game logic: gates, start
    /// marker) into static batches, so a level of many parts draws in few calls. Nothing here collides or is traced;
    /// the editor never calls it, since there everything moves.
    /// </summary>
    public static GameObject? BatchStaticScenery(Scene scene, LevelLoadResult result)
    {
        var renderers = new List<MeshRenderer>();
        var found = new List<MeshRenderer>();
        foreach (var o in result.Objects)
        {
            if (o.Made == null || o.Made.IsDestroyed || o.Record.ResourcePath.StartsWith(GameLogicPrefix, StringComparison.Ordinal)) continue;
            found.Clear();
            o.Made.GetComponentsInChildren(found);
            renderers.AddRange(found);
        }
        return StaticBatcher.Build(scene, renderers, BatchCell, GameSession.Of(scene.Runtime).StaticBatches);
    }

    private const string GameLogicPrefix = "Objects/Game Logic/";

    /// <summary>Logs the first few problems of one kind as they come, and one line counting the rest at the end.</summary>
    private sealed class ProblemSummary(Log log, string restDescription)
    {
        public const int NamedLines = 3;

        private int _count;

        public void Add(Func<string> line)
        {
            if (_count++ < NamedLines) log.Error(line());
        }

        public void Finish()
        {
            if (_count > NamedLines)
                log.Error("… and " + (_count - NamedLines).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " " + restDescription + ".");
        }
    }

    private static string? CheckTransform(LevelObjectRecord r)
    {
        static bool Ok(Vector3 v, float max) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
            && MathF.Abs(v.X) <= max && MathF.Abs(v.Y) <= max && MathF.Abs(v.Z) <= max;
        if (!Ok(r.Position, MaxCoordinate)) return $"position {r.Position} is not a usable number; the object is skipped.";
        if (!Ok(r.Scale, MaxScale)) return $"scale {r.Scale} is not a usable number; the object is skipped.";
        var q = r.Rotation;
        float len = q.Length();
        if (!float.IsFinite(len) || len < 1e-6f) return $"rotation {q} is not a rotation; the object is skipped.";
        return null;
    }
}
