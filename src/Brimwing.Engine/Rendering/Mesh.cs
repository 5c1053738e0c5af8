using System.Numerics;

namespace Brimwing.Engine.Rendering;

/// <summary>A triangle mesh in game space (left-handed). Vertex colours are optional; indices are 32-bit here, the renderer splits as needed.</summary>
public sealed class Mesh
{
    public Mesh(string name) => Name = name;

    public string Name { get; }
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    public Color32[] Colors { get; set; } = Array.Empty<Color32>();
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>
    /// For thin parts (wires, poles, frame bars): each vertex's offset from the centre line of its part, or zero for
    /// vertices that keep their place. The renderer widens such parts about their centre lines so that they never draw
    /// thinner than about a pixel and a half, however far away. Empty for ordinary meshes.
    /// </summary>
    public Vector3[] ThinOffsets { get; set; } = Array.Empty<Vector3>();

    /// <summary>Incremented by <see cref="MarkChanged"/>; the renderer re-uploads on change.</summary>
    public int Version { get; private set; }

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    /// <summary>A mesh of the given vertex arrays, taken as they are (no thin offsets when null), ready to draw.</summary>
    internal static Mesh From(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color32[] colors, int[] indices, Vector3[]? thin)
    {
        var m = new Mesh(name)
        {
            Positions = positions,
            Normals = normals,
            UVs = uvs,
            Colors = colors,
            Indices = indices,
            ThinOffsets = thin ?? Array.Empty<Vector3>(),
        };
        m.MarkChanged();
        return m;
    }

    /// <summary>A mesh of the given vertex lists (thin offsets kept only when some vertex has one), ready to draw.</summary>
    internal static Mesh From(string name, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<Color32> colors,
        List<int> indices, List<Vector3> thin, bool anyThin)
    {
        var m = new Mesh(name)
        {
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
            ThinOffsets = anyThin ? thin.ToArray() : Array.Empty<Vector3>(),
        };
        m.MarkChanged();
        return m;
    }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Smooth normals from the triangles (area weighted). Winding is clockwise seen from the front, as in a left-handed frame.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
