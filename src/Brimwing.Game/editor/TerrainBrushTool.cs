using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Levels;

namespace Brimwing.Game.Editor;

/// <summary>
/// The terrain brushes (raise, lower, smooth, flatten, paint): strokes that change the terrain's samples under the
/// pointer and rebuild only the chunks they touched, each stroke one undoable edit, and the ring that shows the
/// brush on the ground.
/// </summary>
internal sealed class TerrainBrushTool
{
    private readonly TrackEditor _editor;
    private readonly EditorLevel _level;

    private GameObject _ring = null!;
    private Mesh _ringMesh = null!;
    private const int RingSegments = 48;

    // Stroke state: the grids as they were when the stroke began.
    private BrushKind? _strokeKind;
    private float[]? _strokeHeights, _strokeWeights;
    private GridRect _strokeRect;
    private float _flattenTarget;

    public TerrainBrushTool(TrackEditor editor, EditorLevel level)
    {
        _editor = editor;
        _level = level;
    }

    public float Radius { get; set; } = 25;
    public float Strength { get; set; } = 0.5f;
    public int PaintLayer { get; set; } = 1;

    public bool Stroking => _strokeKind != null;

    public static bool IsBrush(EditorTool t) => t is EditorTool.Raise or EditorTool.Lower or EditorTool.Smooth or EditorTool.Flatten or EditorTool.Paint;

    public static BrushKind BrushOf(EditorTool t) => t switch
    {
        EditorTool.Raise => BrushKind.Raise,
        EditorTool.Lower => BrushKind.Lower,
        EditorTool.Smooth => BrushKind.Smooth,
        EditorTool.Flatten => BrushKind.Flatten,
        _ => BrushKind.Paint,
    };

    public void BuildRing(Scene scene)
    {
        _ring = scene.CreateObject("EditorBrushRing");
        _ring.Layer = TrackEditor.GizmoLayer;
        _ringMesh = new Mesh("brush ring")
        {
            Positions = new Vector3[RingSegments * 2],
            Normals = new Vector3[RingSegments * 2],
            UVs = new Vector2[RingSegments * 2],
            Indices = new int[RingSegments * 12],
        };
        for (int i = 0; i < RingSegments; i++)
        {
            int a = i * 2, b = a + 1, c = ((i + 1) % RingSegments) * 2, d = c + 1, k = i * 12;
            // Both faces, so the band shows from inside and outside.
            _ringMesh.Indices[k] = a; _ringMesh.Indices[k + 1] = b; _ringMesh.Indices[k + 2] = c;
            _ringMesh.Indices[k + 3] = c; _ringMesh.Indices[k + 4] = b; _ringMesh.Indices[k + 5] = d;
            _ringMesh.Indices[k + 6] = a; _ringMesh.Indices[k + 7] = c; _ringMesh.Indices[k + 8] = b;
            _ringMesh.Indices[k + 9] = c; _ringMesh.Indices[k + 10] = d; _ringMesh.Indices[k + 11] = b;
        }
        Array.Fill(_ringMesh.Normals, Vector3.UnitY);
        _ring.AddComponent(new MeshRenderer { Mesh = _ringMesh, Material = new Material { Color = new Color(1f, 0.85f, 0.2f), Unlit = true, UseVertexColors = false }, CastShadows = false });
        _ring.SetActive(false);
    }

    /// <summary>Starts a brush stroke at a world point (the flatten brush keeps the height found there).</summary>
    public void BeginStroke(BrushKind kind, Vector3 world)
    {
        var rec = _level.TerrainRecord;
        var terrain = _level.Terrain;
        if (rec == null || terrain == null) return;
        if (_strokeKind != null) EndStroke();
        _strokeKind = kind;
        _strokeHeights = (float[])rec.Heights.Clone();
        _strokeWeights = (float[])rec.Weights.Clone();
        _strokeRect = GridRect.Empty;
        float maxH = Math.Max(1e-3f, rec.Size.Y);
        _flattenTarget = Math.Clamp((terrain.HeightAt(world.X, world.Z) - terrain.Transform.Position.Y) / maxH, 0, 1);
    }

    /// <summary>One frame of the stroke at a world point; only the chunks it touched are rebuilt.</summary>
    public void StrokeAt(Vector3 world, float seconds)
    {
        var rec = _level.TerrainRecord;
        var terrain = _level.Terrain;
        if (_strokeKind is not BrushKind kind || rec == null || terrain == null) return;
        var local = new Vector2(world.X - terrain.Transform.Position.X, world.Z - terrain.Transform.Position.Z);
        var r = TerrainBrush.Apply(rec, kind, local, Radius, Strength, seconds, _flattenTarget, PaintLayer);
        if (r.IsEmpty) return;
        _strokeRect = _strokeRect.Union(r);
        TerrainBuilder.Refresh(terrain, r.X0, r.Z0, r.X1, r.Z1);
    }

    /// <summary>Ends the stroke as one undoable edit of the samples it touched.</summary>
    public void EndStroke()
    {
        var kind = _strokeKind;
        _strokeKind = null;
        var rec = _level.TerrainRecord;
        if (kind == null || rec == null || _strokeRect.IsEmpty || _strokeHeights == null || _strokeWeights == null) return;
        var hr = _strokeRect;
        var before = new float[hr.Width * hr.Height];
        var after = new float[before.Length];
        CopyRect(before, _strokeHeights, rec.HeightmapWidth, hr, 1, toGrid: false);
        CopyRect(after, rec.Heights, rec.HeightmapWidth, hr, 1, toGrid: false);
        var wr = TerrainBrush.AlphaCellsOf(rec, hr);
        float[]? wb = null, wa = null;
        if (!wr.IsEmpty && rec.LayerCount > 0)
        {
            wb = new float[wr.Width * wr.Height * rec.LayerCount];
            wa = new float[wb.Length];
            CopyRect(wb, _strokeWeights, rec.AlphamapHeight, wr, rec.LayerCount, toGrid: false);
            CopyRect(wa, rec.Weights, rec.AlphamapHeight, wr, rec.LayerCount, toGrid: false);
        }
        _strokeHeights = _strokeWeights = null;
        _editor.History.Push(new TerrainEdit
        {
            Description = kind == BrushKind.Paint ? "Painted the terrain" : kind + " brush",
            Heights = hr, HeightsBefore = before, HeightsAfter = after,
            Weights = wr, WeightsBefore = wb, WeightsAfter = wa,
        });
        _editor.Status((kind == BrushKind.Paint ? "Painted" : kind + " brush") + $": {hr.Width}×{hr.Height} samples.");
    }

    /// <summary>Puts a stroke's samples back as they were before it, or as it left them.</summary>
    public void ApplySamples(TerrainEdit e, bool after)
    {
        var rec = _level.TerrainRecord;
        var terrain = _level.Terrain;
        if (rec == null || terrain == null) return;
        CopyRect(after ? e.HeightsAfter : e.HeightsBefore, rec.Heights, rec.HeightmapWidth, e.Heights, 1, toGrid: true);
        if (e.WeightsBefore != null && e.WeightsAfter != null)
            CopyRect(after ? e.WeightsAfter : e.WeightsBefore, rec.Weights, rec.AlphamapHeight, e.Weights, rec.LayerCount, toGrid: true);
        TerrainBuilder.Refresh(terrain, e.Heights.X0, e.Heights.Z0, e.Heights.X1, e.Heights.Z1);
    }

    /// <summary>Copies a rectangle between a grid (rows of <paramref name="rowLength"/> cells, <paramref name="per"/> values each) and a packed array.</summary>
    private static void CopyRect(float[] packed, float[] grid, int rowLength, GridRect r, int per, bool toGrid)
    {
        int w = r.Width * per, k = 0;
        for (int z = r.Z0; z <= r.Z1; z++, k += w)
        {
            int g = (z * rowLength + r.X0) * per;
            if (toGrid) Array.Copy(packed, k, grid, g, w);
            else Array.Copy(grid, g, packed, k, w);
        }
    }

    /// <summary>The ring shows where a brush tool would work: on the ground under the pointer, while nothing else takes the pointer.</summary>
    public void UpdateRing(Vector3? at)
    {
        if (_ring.ActiveSelf != (at != null)) _ring.SetActive(at != null);
        if (at is { } c) ShapeRing(c);
    }

    private void ShapeRing(Vector3 centre)
    {
        var pos = _ringMesh.Positions;
        float r = Radius;
        var terrain = _level.Terrain;
        bool moved = false;
        for (int i = 0; i < RingSegments; i++)
        {
            float a = i / (float)RingSegments * MathF.Tau;
            float x = centre.X + DetMath.Cos(a) * r, z = centre.Z + DetMath.Sin(a) * r;
            float y = terrain?.HeightAt(x, z) ?? centre.Y;
            var low = new Vector3(x, y + 0.1f, z);
            var high = new Vector3(x, y + 0.1f + Math.Max(0.4f, r * 0.04f), z);
            moved |= pos[i * 2] != low || pos[i * 2 + 1] != high;
            pos[i * 2] = low;
            pos[i * 2 + 1] = high;
        }
        // A ring that stays where it was is no change to the editor's view, which is then not drawn again.
        if (moved) _ringMesh.MarkChanged();
    }
}
