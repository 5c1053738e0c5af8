using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Editor;

/// <summary>
/// The level in the editor: its terrain record and terrain, its placed objects by UID, the records it holds that have
/// no template here, its snap links and the metadata pairs kept for the next save. Every tool of the editor works on
/// it; the objects change only through records (<see cref="ApplyObjectState"/>), the unit of undo.
/// </summary>
internal sealed class EditorLevel
{
    private readonly TrackEditor _editor;
    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<int, GameObject> _byUid = new();

    public EditorLevel(TrackEditor editor) => _editor = editor;

    public IReadOnlyList<GameObject> Objects => _objects;
    public TerrainRecord? TerrainRecord { get; private set; }
    public Terrain? Terrain { get; private set; }

    /// <summary>Records of the loaded level that have no template here; they are saved back unchanged.</summary>
    public readonly List<LevelObjectRecord> Unplaceable = new();
    public readonly List<SnapLink> SnapLinks = new();

    /// <summary>The loaded level's metadata pairs other than "Version" and "Skybox", saved back with it.</summary>
    public readonly List<KeyValuePair<string, string>> KeptPairs = new();

    /// <summary>The UID the next placed object gets.</summary>
    public int NextUid = 1;

    private Scene Scene => _editor.Scene;
    private EngineRuntime Runtime => _editor.Runtime;

    public GameObject? FindByUid(int uid) => _byUid.GetValueOrDefault(uid);

    public bool Contains(GameObject o) => _objects.Contains(o);

    /// <summary>Forgets the records, links and pairs of the level (its objects are removed by <see cref="RemoveAll"/>).</summary>
    public void ClearRecords()
    {
        KeptPairs.Clear();
        SnapLinks.Clear();
        Unplaceable.Clear();
        NextUid = 1;
    }

    /// <summary>
    /// Builds a decoded level into the scene, after <see cref="RemoveAll"/>: the terrain (its samples made safe), the
    /// objects through their templates, then the snap links and the metadata pairs to keep.
    /// </summary>
    public void Fill(LevelData data, LevelMetadata meta)
    {
        if (data.Terrain != null) Sanitize(data.Terrain);
        var result = LevelLoader.Load(Scene, data, TrackEditor.TerrainRenderLayer, terrainTextures: TrackEditor.TerrainTextures);
        TerrainRecord = data.Terrain;
        Terrain = result.Terrain?.GetComponent<Terrain>();
        StoreTerrainSize();
        Unplaceable.Clear();
        NextUid = 1;
        var seen = new HashSet<int>();
        foreach (var lo in result.Objects)
        {
            var rec = lo.Record;
            if (lo.Made == null)
            {
                Unplaceable.Add(rec);
                NextUid = Math.Max(NextUid, rec.Uid + 1);
                continue;
            }
            // UIDs from a file are not checked by the reader: a repeated one gets a fresh number.
            int uid = seen.Add(rec.Uid) ? rec.Uid : 0;
            Register(lo.Made, uid, rec.SleepingStart, lo.Made.GetComponent<TemplateInstance>() != null ? rec.Color : null);
        }
        foreach (var o in _objects)
        {
            var eo = o.GetComponent<EditorObject>()!;
            if (eo.Uid == 0) { eo.Uid = NextUid++; _byUid[eo.Uid] = o; }
        }
        SnapLinks.Clear();
        SnapLinks.AddRange(data.SnapLinks);
        KeptPairs.Clear();
        foreach (var p in meta.Pairs)
            if (p.Key != "Version" && p.Key != "Skybox") KeptPairs.Add(p);
    }

    private static void Sanitize(TerrainRecord t)
    {
        var h = t.Heights;
        for (int i = 0; i < h.Length; i++) h[i] = float.IsFinite(h[i]) ? Math.Clamp(h[i], 0, 1) : 0;
        var w = t.Weights;
        for (int i = 0; i < w.Length; i++) w[i] = float.IsFinite(w[i]) ? Math.Clamp(w[i], 0, 1) : 0;
    }

    public void SetTerrain(TerrainRecord rec)
    {
        if (Terrain != null) Scene.Destroy(Terrain.GameObject);
        TerrainRecord = rec;
        var go = TerrainBuilder.Build(Scene, rec, TrackEditor.TerrainRenderLayer, TrackEditor.TerrainTextures, Runtime.Log.Error);
        Terrain = go?.GetComponent<Terrain>();
        StoreTerrainSize();
    }

    /// <summary>Terrain values: the width the flying scene sizes its far clip by.</summary>
    private void StoreTerrainSize() =>
        Runtime.Prefs.SetInt(PrefKeys.Terrainsize, TrackEditorHooks.TerrainSizeValue(Terrain?.Size.X ?? TerrainRecord?.Size.X, _editor.DefaultTerrainSize));

    /// <summary>Moves every object of the current level out of the way and destroys it (terrain included).</summary>
    public void RemoveAll()
    {
        _editor.Select(null);
        foreach (var o in _objects)
        {
            o.Transform.Position += TrackEditor.RemovalOffset;
            Scene.Destroy(o);
        }
        _objects.Clear();
        _byUid.Clear();
        if (Terrain != null)
        {
            Terrain.Transform.Position += TrackEditor.RemovalOffset;
            Scene.Destroy(Terrain.GameObject);
        }
        Terrain = null;
        TerrainRecord = null;
    }

    private void Register(GameObject o, int uid, bool sleeping, Vector3? color)
    {
        var eo = o.GetComponent<EditorObject>() ?? o.AddComponent<EditorObject>();
        eo.Uid = uid;
        eo.SleepingStart = sleeping;
        eo.Color = color;
        _objects.Add(o);
        if (uid != 0) _byUid[uid] = o;
        NextUid = Math.Max(NextUid, uid + 1);
    }

    // ---- objects as records (the unit of undo) -------------------------------------------

    /// <summary>Makes the object with that UID match the record (created, changed or, for null, removed).</summary>
    public void ApplyObjectState(int uid, LevelObjectRecord? state)
    {
        var o = FindByUid(uid);
        if (state == null)
        {
            if (o == null) return;
            if (_editor.Selected == o) _editor.Select(null);
            _objects.Remove(o);
            _byUid.Remove(uid);
            Scene.Destroy(o);
            return;
        }
        var ti = o?.GetComponent<TemplateInstance>();
        if (o != null && (ti == null || ti.Path != state.ResourcePath || ti.Variation != state.VariationIndex))
        {
            // Another template or variation: the object is made again in the same place of the list.
            int index = _objects.IndexOf(o);
            bool wasSelected = _editor.Selected == o;
            Scene.Destroy(o);
            var made = Instantiate(state);
            if (made == null) { _objects.RemoveAt(index); _byUid.Remove(uid); return; }
            _objects[index] = made;
            _byUid[uid] = made;
            if (wasSelected) _editor.Select(made);
            return;
        }
        if (o == null)
        {
            o = Instantiate(state);
            if (o == null) return;
            _objects.Add(o);
            _byUid[uid] = o;
            NextUid = Math.Max(NextUid, uid + 1);
            return;
        }
        o.Transform.Position = state.Position;
        o.Transform.Rotation = state.Rotation;
        o.Transform.LocalScale = state.Scale;
        var eo = o.GetComponent<EditorObject>()!;
        eo.SleepingStart = state.SleepingStart;
        if (eo.Color != state.Color)
        {
            eo.Color = state.Color;
            ObjectTemplates.ApplyTint(o, state.Color ?? Vector3.One);
        }
    }

    private GameObject? Instantiate(LevelObjectRecord r)
    {
        if (!ObjectTemplates.TryInstantiate(Scene, r.ResourcePath, r.VariationIndex, out var o)) return null;
        if (r.Color is { } c) ObjectTemplates.ApplyTint(o, c);
        o.Transform.Position = r.Position;
        o.Transform.Rotation = r.Rotation;
        o.Transform.LocalScale = r.Scale;
        var eo = o.AddComponent<EditorObject>();
        eo.Uid = r.Uid;
        eo.SleepingStart = r.SleepingStart;
        eo.Color = r.Color;
        return o;
    }

    /// <summary>The lowest gate number 1 to 32 not in the level, or 0 when all are used.</summary>
    public int NextFreeGateNumber()
    {
        for (int n = 1; n <= 32; n++)
        {
            string path = GameLogicTemplates.GatePrefix + n;
            bool used = false;
            foreach (var o in _objects)
                if (o.GetComponent<TemplateInstance>()?.Path == path) { used = true; break; }
            if (!used) return n;
        }
        return 0;
    }

    /// <summary>The level as level data, objects in the editor's order.</summary>
    public LevelData BuildLevelData()
    {
        var data = new LevelData { Terrain = TerrainRecord };
        foreach (var o in _objects) data.Objects.Add(TrackEditor.RecordOf(o));
        data.Objects.AddRange(Unplaceable);
        var uids = new HashSet<int>();
        foreach (var r in data.Objects) uids.Add(r.Uid);
        foreach (var s in SnapLinks) if (uids.Contains(s.Uid)) data.SnapLinks.Add(s);
        return data;
    }

    /// <summary>Where a ray meets a surface: a collider, else the plane of the terrain's base.</summary>
    public Vector3? SurfaceUnder(Ray ray)
    {
        if (Scene.Physics.Raycast(ray.Origin, ray.Direction, out var hit, 100000)) return hit.Point;
        return EditorMath.HitPlaneY(ray, Terrain?.Transform.Position.Y ?? 0);
    }
}
