using System.Numerics;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// A terrain being shaped: heights in world units over a square grid whose corner is at the world
/// origin (x along columns, z along rows), and layer weights over a coarser square grid.
/// </summary>
public sealed class TerrainCanvas
{
    /// <summary>Texture indices of the terrain texture set.</summary>
    public const int Grass = 0, Dirt = 1, Sand = 2, Rock = 3, Concrete = 4, DryGrass = 5, Gravel = 6;

    public const int MaxLayers = 4;

    private readonly double[] _heights;
    private readonly double[] _weights;

    public TerrainCanvas(Vector3 size, int heightResolution, int alphaResolution, params int[] layerTextures)
    {
        if (heightResolution < 3 || ((heightResolution - 1) & (heightResolution - 2)) != 0)
            throw new ArgumentException($"height resolution {heightResolution} is not 2^k + 1");
        if (layerTextures.Length is < 1 or > MaxLayers)
            throw new ArgumentException($"{layerTextures.Length} layers; a level paints 1 to {MaxLayers}");
        Size = size;
        Resolution = heightResolution;
        AlphaResolution = alphaResolution;
        LayerTextures = layerTextures;
        _heights = new double[heightResolution * heightResolution];
        _weights = new double[alphaResolution * alphaResolution * layerTextures.Length];
    }

    public Vector3 Size { get; }
    public int Resolution { get; }
    public int AlphaResolution { get; }
    public int[] LayerTextures { get; }
    public int LayerCount => LayerTextures.Length;

    public double CellX => Size.X / (double)(Resolution - 1);
    public double CellZ => Size.Z / (double)(Resolution - 1);

    /// <summary>World x of a height column.</summary>
    public double ColumnX(int column) => column * CellX;

    /// <summary>World z of a height row.</summary>
    public double RowZ(int row) => row * CellZ;

    public double this[int row, int column]
    {
        get => _heights[row * Resolution + column];
        set => _heights[row * Resolution + column] = value;
    }

    /// <summary>Sets every height from a function of world x and z and the current height.</summary>
    public void Shape(Func<double, double, double, double> height)
    {
        for (int row = 0; row < Resolution; row++)
        for (int column = 0; column < Resolution; column++)
        {
            int i = row * Resolution + column;
            _heights[i] = height(ColumnX(column), RowZ(row), _heights[i]);
        }
    }

    /// <summary>Height at world x, z, interpolated the way the game's heightfield samples it.</summary>
    public double HeightAt(double x, double z)
    {
        double fx = Math.Clamp(x / CellX, 0, Resolution - 1), fz = Math.Clamp(z / CellZ, 0, Resolution - 1);
        int x0 = Math.Min((int)fx, Resolution - 2), z0 = Math.Min((int)fz, Resolution - 2);
        double tx = fx - x0, tz = fz - z0;
        double h00 = this[z0, x0], h10 = this[z0, x0 + 1], h01 = this[z0 + 1, x0], h11 = this[z0 + 1, x0 + 1];
        // The game stores heights as floats; sample what it will see.
        return Quantise((h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz);
    }

    /// <summary>Steepest rise per unit run at world x, z (0 on flat ground, 1 at 45°).</summary>
    public double SlopeAt(double x, double z)
    {
        double dx = (HeightAt(x + CellX, z) - HeightAt(x - CellX, z)) / (2 * CellX);
        double dz = (HeightAt(x, z + CellZ) - HeightAt(x, z - CellZ)) / (2 * CellZ);
        return Math.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Blends the ground toward <paramref name="height"/> inside a circle: fully within
    /// <paramref name="radius"/>, fading out over <paramref name="falloff"/> beyond it.
    /// </summary>
    public void FlattenDisc(double cx, double cz, double radius, double falloff, double height) =>
        Shape((x, z, h) =>
        {
            double d = Math.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz));
            return Blend(h, height, 1 - SmoothStep(radius, radius + falloff, d));
        });

    /// <summary>Like <see cref="FlattenDisc"/> for an axis-aligned rectangle (a pad under a building).</summary>
    public void FlattenRect(double minX, double minZ, double maxX, double maxZ, double falloff, double height) =>
        Shape((x, z, h) =>
        {
            double dx = Math.Max(0, Math.Max(minX - x, x - maxX));
            double dz = Math.Max(0, Math.Max(minZ - z, z - maxZ));
            return Blend(h, height, 1 - SmoothStep(0, falloff, Math.Sqrt(dx * dx + dz * dz)));
        });

    /// <summary>
    /// Digs an elliptical bowl whose floor lies <paramref name="depth"/> below <paramref name="rim"/>;
    /// ground outside the ellipse is untouched.
    /// </summary>
    public void CarveBasin(double cx, double cz, double radiusX, double radiusZ, double rim, double depth) =>
        Shape((x, z, h) =>
        {
            double u = (x - cx) / radiusX, v = (z - cz) / radiusZ;
            double r = Math.Sqrt(u * u + v * v);
            if (r >= 1) return h;
            double bowl = rim - depth * (1 - r * r);
            return Math.Min(h, Blend(h, bowl, SmoothStep(1, 0.75, r)) );
        });

    /// <summary>
    /// Cuts a channel along a polyline: flat at <paramref name="floor"/> within
    /// <paramref name="halfWidth"/> of the line, rising back to the ground over
    /// <paramref name="wall"/> units (a small wall width gives cliffs).
    /// </summary>
    public void CarveChannel(IReadOnlyList<Vector2> line, double halfWidth, double wall, double floor) =>
        Shape((x, z, h) =>
        {
            double d = DistanceToPolyline(x, z, line);
            if (d >= halfWidth + wall) return h;
            double t = SmoothStep(halfWidth, halfWidth + wall, d);
            return Math.Min(h, floor + (h - floor) * t);
        });

    /// <summary>
    /// Sets the layer weights from a function of (x, z, height, slope) that fills the weights
    /// (unnormalised, non-negative); each sample is then scaled to sum to 1.
    /// </summary>
    public void Paint(PaintFunction paint)
    {
        int a = AlphaResolution, c = LayerCount;
        var sample = new double[c];
        for (int row = 0; row < a; row++)
        for (int column = 0; column < a; column++)
        {
            double x = (column + 0.5) * Size.X / a, z = (row + 0.5) * Size.Z / a;
            Array.Clear(sample);
            paint(x, z, HeightAt(x, z), SlopeAt(x, z), sample);
            double sum = 0;
            for (int l = 0; l < c; l++) sum += sample[l] = Math.Max(0, sample[l]);
            int i = (row * a + column) * c;
            for (int l = 0; l < c; l++)
                _weights[i + l] = sum > 0 ? sample[l] / sum : (l == 0 ? 1 : 0);
        }
    }

    public delegate void PaintFunction(double x, double z, double height, double slope, double[] weights);

    /// <summary>Weight of layer <paramref name="layer"/> at the alphamap sample nearest x, z.</summary>
    public double WeightAt(double x, double z, int layer)
    {
        int a = AlphaResolution;
        int column = Math.Clamp((int)(x / Size.X * a), 0, a - 1), row = Math.Clamp((int)(z / Size.Z * a), 0, a - 1);
        return _weights[(row * a + column) * LayerCount + layer];
    }

    public TerrainRecord ToRecord()
    {
        var heights = new float[_heights.Length];
        for (int i = 0; i < heights.Length; i++)
            heights[i] = (float)Math.Clamp(_heights[i] / Size.Y, 0, 1);
        var weights = new float[_weights.Length];
        for (int i = 0; i < weights.Length; i++)
            weights[i] = (float)_weights[i];
        return new TerrainRecord
        {
            HeightmapResolution = Resolution,
            Size = Size,
            HeightmapWidth = Resolution,
            HeightmapHeight = Resolution,
            Heights = heights,
            AlphamapResolution = AlphaResolution,
            AlphamapWidth = AlphaResolution,
            AlphamapHeight = AlphaResolution,
            LayerTextures = (int[])LayerTextures.Clone(),
            Weights = weights,
        };
    }

    private double Quantise(double h) => (float)Math.Clamp(h / Size.Y, 0, 1) * (double)Size.Y;

    public static double SmoothStep(double edge0, double edge1, double x)
    {
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static double Blend(double from, double to, double t) => from + (to - from) * t;

    public static double DistanceToPolyline(double x, double z, IReadOnlyList<Vector2> line)
    {
        double best = double.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            double ax = line[i].X, az = line[i].Y, bx = line[i + 1].X, bz = line[i + 1].Y;
            double vx = bx - ax, vz = bz - az, lengthSquared = vx * vx + vz * vz;
            // A vertical leg (a dive) has no horizontal length: its distance is to its end point.
            double t = lengthSquared > 0 ? Math.Clamp(((x - ax) * vx + (z - az) * vz) / lengthSquared, 0, 1) : 0;
            double dx = x - (ax + t * vx), dz = z - (az + t * vz);
            best = Math.Min(best, dx * dx + dz * dz);
        }
        return Math.Sqrt(best);
    }
}
