/*
 * Holds a picture as one RGB byte array and draws simple shapes into it. Set is the only method
 * that writes pixels, and it clips, so Disc, Line, Quad and Number may run past the edges. Nothing
 * is blended: a later shape covers an earlier one, so callers draw from back to front.
 */
namespace Brimwing.LevelAuthoring;

/// <summary>An RGB picture with the few drawing operations the previews need.</summary>
internal sealed class Canvas
{
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public void Set(int x, int y, (byte R, byte G, byte B) c)
    {
        // The cast turns a negative coordinate into a huge unsigned number, so one comparison per
        // axis rejects both sides.
        if ((uint)x >= Width || (uint)y >= Height) return;
        // Rows run top to bottom with three bytes per pixel: in a picture 10 wide, (3, 2) starts
        // at byte 69.
        int i = (y * Width + x) * 3;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
    }

    public void Disc(double cx, double cy, double r, (byte, byte, byte) c)
    {
        // The extra 0.5 in the test rounds out small discs: radius 1 gives a five-pixel plus, and
        // radius 1.5 a full 3×3 block.
        int r0 = (int)Math.Ceiling(r);
        for (int dy = -r0; dy <= r0; dy++)
        for (int dx = -r0; dx <= r0; dx++)
            if (dx * dx + dy * dy <= r * r + 0.5)
                Set((int)Math.Round(cx) + dx, (int)Math.Round(cy) + dy, c);
    }

    public void Line(double x0, double y0, double x1, double y1, (byte, byte, byte) c, int thickness = 1)
    {
        // One step per pixel along the longer axis leaves no gaps. The minimum of 1 keeps a
        // zero-length line from dividing by zero and still draws its point.
        int steps = (int)Math.Max(1, Math.Ceiling(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0))));
        for (int s = 0; s <= steps; s++)
        {
            double t = s / (double)steps;
            double x = x0 + (x1 - x0) * t, y = y0 + (y1 - y0) * t;
            if (thickness <= 1) Set((int)Math.Round(x), (int)Math.Round(y), c);
            else Disc(x, y, thickness / 2.0, c);
        }
    }

    /// <summary>Fills the convex quadrilateral (corners in order).</summary>
    public void Quad(ReadOnlySpan<(double X, double Y)> p, (byte, byte, byte) c)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var q in p)
        {
            minX = Math.Min(minX, q.X); maxX = Math.Max(maxX, q.X);
            minY = Math.Min(minY, q.Y); maxY = Math.Max(maxY, q.Y);
        }
        // A shape under one pixel both ways could miss every pixel centre, so it is drawn as a
        // single pixel.
        if (maxX - minX < 1 && maxY - minY < 1)
        {
            Set((int)Math.Round((minX + maxX) / 2), (int)Math.Round((minY + maxY) / 2), c);
            return;
        }
        for (int y = (int)Math.Floor(minY); y <= (int)Math.Ceiling(maxY); y++)
        for (int x = (int)Math.Floor(minX); x <= (int)Math.Ceiling(maxX); x++)
        {
            // A pixel is inside when its centre lies on the same side of every edge. Tracking both
            // signs accepts corners in either direction, and the 0.5 slack keeps pixels that
            // barely miss an edge.
            bool pos = true, neg = true;
            for (int i = 0; i < p.Length; i++)
            {
                var a = p[i];
                var b = p[(i + 1) % p.Length];
                double cross = (b.X - a.X) * (y + 0.5 - a.Y) - (b.Y - a.Y) * (x + 0.5 - a.X);
                pos &= cross >= -0.5;
                neg &= cross <= 0.5;
            }
            if (pos || neg) Set(x, y, c);
        }
    }

    /// <summary>
    /// Each entry is one digit, 0 to 9, as five rows of three cells, read at gy * 3 + gx.
    /// </summary>
    private static readonly string[] Digits =
    {
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    };

    /// <summary>Draws a number in a 3×5 pixel font, <paramref name="size"/> pixels per font pixel, on a dark box.</summary>
    public void Number(int value, double cx, double cy, int size, (byte, byte, byte) c)
    {
        string text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Each digit takes four font columns, less the gap after the last: "12" at size 2 is 14 by
        // 10 pixels, and the box adds 2 on each side.
        int w = text.Length * 4 * size - size, h = 5 * size;
        int x0 = (int)cx - w / 2, y0 = (int)cy - h / 2;
        for (int y = -size; y < h + size; y++)
        for (int x = -size; x < w + size; x++)
            Set(x0 + x, y0 + y, (20, 20, 20));
        for (int k = 0; k < text.Length; k++)
        {
            // The index works for the characters 0 to 9 only, so value must not be negative.
            string glyph = Digits[text[k] - '0'];
            for (int gy = 0; gy < 5; gy++)
            for (int gx = 0; gx < 3; gx++)
            {
                if (glyph[gy * 3 + gx] != '1') continue;
                for (int sy = 0; sy < size; sy++)
                for (int sx = 0; sx < size; sx++)
                    Set(x0 + k * 4 * size + gx * size + sx, y0 + gy * size + sy, c);
            }
        }
    }
}
