using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Lessons;

/// <summary>The lessons' pictures, drawn once on first use: a five-pointed star, white, to be tinted gold or grey.</summary>
public static class LessonPictures
{
    private static readonly Lazy<PixelTexture> SharedStar = new(() => DrawStar(64));

    public static PixelTexture Star => SharedStar.Value;

    /// <summary>A star filling the square, one point up, its edges smoothed by 4 × 4 samples a pixel.</summary>
    public static PixelTexture DrawStar(int size)
    {
        var t = new PixelTexture("lesson star", size, size);
        Span<Vector2> corners = stackalloc Vector2[10];
        float outer = size * 0.49f, inner = outer * 0.42f;
        var centre = new Vector2(size / 2f, size * 0.47f);
        for (int i = 0; i < 10; i++)
        {
            // Rows run from the bottom, so the first point (straight up) is at +y.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = centre + new Vector2(DetMath.Cos(a), DetMath.Sin(a)) * r;
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(corners, new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4))) inside++;
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(inside * 255 / 16)));
            }
        return t;
    }

    /// <summary>Even-odd test of a point against a closed polygon.</summary>
    private static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
