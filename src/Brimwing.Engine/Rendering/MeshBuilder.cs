using System.Numerics;

namespace Brimwing.Engine.Rendering;

/// <summary>
/// Builds meshes in game space. Triangles are wound so that cross(b − a, c − a) points out of the front face
/// (clockwise seen from the front in this left-handed frame); <see cref="AddTriangle"/> enforces it from the given normal.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color32> _col = new();
    private readonly List<int> _idx = new();
    private readonly List<Vector3> _thin = new();
    private bool _anyThin;

    public Color32 CurrentColor { get; set; } = new(255, 255, 255);

    /// <summary>Applied to every point added (for composing parts); identity by default.</summary>
    public Matrix4x4 CurrentTransform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _pos.Count;

    /// <summary>
    /// While set, every box, cylinder and beam added is a thin part: its vertices record their offsets from the part's
    /// centre line (a box's longest axis, a cylinder's axis), so the renderer can keep it at least a pixel and a half
    /// wide far away (see <see cref="Mesh.ThinOffsets"/>).
    /// </summary>
    public bool Thin { get; set; }

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _pos.Add(MathUtil.TransformPoint(p, CurrentTransform));
        var tn = MathUtil.TransformNormal(n, CurrentTransform);
        _nrm.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        _col.Add(CurrentColor);
        _thin.Add(Vector3.Zero);
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, flipping it if needed so its front faces along <paramref name="normal"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3? normal = null)
    {
        var cross = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        var n = normal.HasValue ? MathUtil.TransformNormal(normal.Value, CurrentTransform) : _nrm[a] + _nrm[b] + _nrm[c];
        if (Vector3.Dot(cross, n) < 0) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    /// <summary>A flat quad p0 p1 p2 p3 (in order around its edge) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, float uvScale = 1f)
    {
        float w = Vector3.Distance(p0, p1) * uvScale, h = Vector3.Distance(p1, p2) * uvScale;
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(w, 0));
        int c = AddVertex(p2, normal, new Vector2(w, h));
        int d = AddVertex(p3, normal, new Vector2(0, h));
        AddTriangle(a, b, c, normal);
        AddTriangle(a, c, d, normal);
    }

    /// <summary>An axis-aligned box centred at <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, float uvScale = 1f)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, uvScale);
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), -Vector3.UnitY, uvScale);
        AddQuad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX, uvScale);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX, uvScale);
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitZ, uvScale);
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, uvScale);
        if (!Thin) return;
        // The centre line runs along the longest side.
        var keep = size.X >= size.Y && size.X >= size.Z ? Vector3.UnitX : size.Y >= size.Z ? Vector3.UnitY : Vector3.UnitZ;
        for (int v = _pos.Count - 24; v < _pos.Count; v++)
        {
            var local = LocalOf(v) - center;
            SetThin(v, local - keep * Vector3.Dot(local, keep));
        }
    }

    /// <summary>A UV sphere.</summary>
    public void AddSphere(Vector3 center, float radius, int segments = 16, int rings = 10)
    {
        int start = _pos.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = MathF.PI * v;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, theta = 2 * MathF.PI * u;
                var n = new Vector3(DetMath.Sin(phi) * DetMath.Cos(theta), DetMath.Cos(phi), DetMath.Sin(phi) * DetMath.Sin(theta));
                AddVertex(center + n * radius, n, new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s, b = a + segments + 1;
                if (r > 0) AddTriangle(a, b, a + 1);
                if (r < rings - 1) AddTriangle(a + 1, b, b + 1);
            }
    }

    /// <summary>A cylinder along y from <paramref name="bottom"/> up by <paramref name="height"/>, with caps.</summary>
    public void AddCylinder(Vector3 bottom, float radius, float height, int segments = 12, bool caps = true, float topRadius = -1)
    {
        if (topRadius < 0) topRadius = radius;
        int start = _pos.Count;
        for (int s = 0; s <= segments; s++)
        {
            float t = 2 * MathF.PI * s / segments;
            var dir = new Vector3(DetMath.Cos(t), 0, DetMath.Sin(t));
            float slope = (radius - topRadius) / Math.Max(1e-4f, height);
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            AddVertex(bottom + dir * radius, n, new Vector2(s / (float)segments, 0));
            AddVertex(bottom + dir * topRadius + new Vector3(0, height, 0), n, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2;
            AddTriangle(a, a + 1, a + 2);
            AddTriangle(a + 1, a + 3, a + 2);
        }
        if (Thin) MarkCylinderThin(start, bottom);
        if (!caps) return;
        int cb = AddVertex(bottom, -Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int ct = AddVertex(bottom + new Vector3(0, height, 0), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int rb = _pos.Count;
        for (int s = 0; s <= segments; s++)
        {
            float t = 2 * MathF.PI * s / segments;
            var dir = new Vector3(DetMath.Cos(t), 0, DetMath.Sin(t));
            AddVertex(bottom + dir * radius, -Vector3.UnitY, Vector2.Zero);
            AddVertex(bottom + dir * topRadius + new Vector3(0, height, 0), Vector3.UnitY, Vector2.Zero);
        }
        for (int s = 0; s < segments; s++)
        {
            AddTriangle(cb, rb + s * 2, rb + s * 2 + 2, -Vector3.UnitY);
            AddTriangle(ct, rb + s * 2 + 1, rb + s * 2 + 3, Vector3.UnitY);
        }
        if (Thin) MarkCylinderThin(cb, bottom);
    }

    private void MarkCylinderThin(int from, Vector3 bottom)
    {
        for (int v = from; v < _pos.Count; v++)
        {
            var local = LocalOf(v) - bottom;
            SetThin(v, new Vector3(local.X, 0, local.Z));
        }
    }

    /// <summary>A vertex's position before <see cref="CurrentTransform"/>.</summary>
    private Vector3 LocalOf(int v) =>
        MathUtil.InvertAffine(CurrentTransform, out var inverse) ? MathUtil.TransformPoint(_pos[v], inverse) : _pos[v];

    private void SetThin(int v, Vector3 localOffset)
    {
        var o = MathUtil.TransformNormal(localOffset, CurrentTransform);
        _thin[v] = o;
        _anyThin |= o != Vector3.Zero;
    }

    /// <summary>A box between two points with a square cross-section (struts, beams, wires).</summary>
    public void AddBeam(Vector3 from, Vector3 to, float thickness)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return;
        var saved = CurrentTransform;
        var rot = MathUtil.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        CurrentTransform = MathUtil.Multiply(MathUtil.Multiply(Matrix4x4.CreateFromQuaternion(rot), Matrix4x4.CreateTranslation((from + to) / 2)), saved);
        AddBox(Vector3.Zero, new Vector3(thickness, thickness, len));
        CurrentTransform = saved;
    }

    public Mesh ToMesh(string name) => Mesh.From(name, _pos, _nrm, _uv, _col, _idx, _thin, _anyThin);

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _uv.Clear(); _col.Clear(); _idx.Clear(); _thin.Clear();
        _anyThin = false;
        CurrentTransform = Matrix4x4.Identity;
    }
}
