/*
 * Draws shapes straight into the pixels of the texture it is given. Each basic shape scans its
 * bounding box, clipped to the picture, measures the signed distance from a pixel's centre (x +
 * 0.5, y + 0.5) to the shape's edge, turns that into a coverage and hands it to Blend. FillRect
 * and Arrow are built from the other shapes. VerticalGradient bypasses Blend and overwrites, so it
 * belongs before the shapes. The kit holds no state but the target, and Noise needs no kit at all.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Pictures;

/// <summary>
/// A small anti-aliased painter over a <see cref="PixelTexture"/> for the screens' procedural pictures.
/// Coordinates are pixels with the origin at the bottom-left (the texture's row order); shapes blend over what is there.
/// </summary>
public sealed class PictureKit
{
    public PictureKit(PixelTexture target) => Target = target;

    public PixelTexture Target { get; }
    public int Width => Target.Width;
    public int Height => Target.Height;

    /// <summary>Blends a colour into one pixel with a coverage of 0 to 1.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        // The cast turns a negative number into a huge one, so one comparison checks both ends.
        // Callers may therefore paint past the edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0) return;
        int i = y * Width + x;
        var d = Target.Pixels[i].ToColor();
        // Alpha keeps the larger of old and new, so a translucent shape over an opaque pixel
        // leaves it opaque.
        Target.Pixels[i] = new Color(d.R + (c.R - d.R) * a, d.G + (c.G - d.G) * a, d.B + (c.B - d.B) * a, MathF.Max(d.A, a)).ToColor32();
    }

    /// <summary>A vertical gradient from the bottom colour to the top colour.</summary>
    public void VerticalGradient(Color bottom, Color top)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the first and last rows hit the two colours exactly; a
            // height of 1 would give 0 / 0.
            var c = Color.Lerp(bottom, top, Height == 1 ? 0 : y / (float)(Height - 1)).ToColor32();
            for (int x = 0; x < Width; x++) Target.Pixels[y * Width + x] = c;
        }
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color c) => RoundedRect(x0, y0, x1, y1, 0, c);

    /// <summary>A filled rectangle with rounded corners (radius in pixels), edges smoothed over one pixel.</summary>
    public void RoundedRect(float x0, float y0, float x1, float y1, float radius, Color c)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2, hy = (y1 - y0) / 2;
        // A radius above half the shorter side would make the corners overlap.
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        for (int y = Math.Max(0, (int)y0 - 1); y <= Math.Min(Height - 1, (int)y1 + 1); y++)
            for (int x = Math.Max(0, (int)x0 - 1); x <= Math.Min(Width - 1, (int)x1 + 1); x++)
            {
                // Distances from a core rectangle shrunk by the radius; subtracting the radius
                // below rounds the corners. Negative means inside. With radius 0 and the right
                // edge at 20.5, the centre of pixel 20 lies on the edge: distance 0, coverage 0.5.
                // Whole-number edges come out sharp.
                float qx = MathF.Abs(x + 0.5f - cx) - (hx - radius), qy = MathF.Abs(y + 0.5f - cy) - (hy - radius);
                float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                Blend(x, y, c, Math.Clamp(0.5f - outside, 0, 1));
            }
    }

    /// <summary>An outline of a rounded rectangle, <paramref name="thickness"/> pixels wide.</summary>
    public void RoundedRectOutline(float x0, float y0, float x1, float y1, float radius, float thickness, Color c)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2, hy = (y1 - y0) / 2;
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        for (int y = Math.Max(0, (int)y0 - 1); y <= Math.Min(Height - 1, (int)y1 + 1); y++)
            for (int x = Math.Max(0, (int)x0 - 1); x <= Math.Min(Width - 1, (int)x1 + 1); x++)
            {
                float qx = MathF.Abs(x + 0.5f - cx) - (hx - radius), qy = MathF.Abs(y + 0.5f - cy) - (hy - radius);
                float d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                // Negative where d is between -thickness and 0, so the outline lies inside the
                // rectangle and doesn't widen it.
                float band = MathF.Abs(d + thickness / 2) - thickness / 2;
                Blend(x, y, c, Math.Clamp(0.5f - band, 0, 1));
            }
    }

    public void Disc(float cx, float cy, float r, Color c)
    {
        for (int y = Math.Max(0, (int)(cy - r) - 1); y <= Math.Min(Height - 1, (int)(cy + r) + 1); y++)
            for (int x = Math.Max(0, (int)(cx - r) - 1); x <= Math.Min(Width - 1, (int)(cx + r) + 1); x++)
            {
                // For r = 4, a pixel centre 3.75 away gives d = -0.25 and a coverage of 0.75.
                float d = new Vector2(x + 0.5f - cx, y + 0.5f - cy).Length() - r;
                Blend(x, y, c, Math.Clamp(0.5f - d, 0, 1));
            }
    }

    public void Ring(float cx, float cy, float r, float thickness, Color c)
    {
        // The band straddles r: r = 20 with thickness 5 covers radii 17.5 to 22.5.
        float ro = r + thickness / 2;
        for (int y = Math.Max(0, (int)(cy - ro) - 1); y <= Math.Min(Height - 1, (int)(cy + ro) + 1); y++)
            for (int x = Math.Max(0, (int)(cx - ro) - 1); x <= Math.Min(Width - 1, (int)(cx + ro) + 1); x++)
            {
                float d = MathF.Abs(new Vector2(x + 0.5f - cx, y + 0.5f - cy).Length() - r) - thickness / 2;
                Blend(x, y, c, Math.Clamp(0.5f - d, 0, 1));
            }
    }

    /// <summary>A line with round caps, <paramref name="thickness"/> pixels wide.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        float h = thickness / 2;
        int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - h) - 1), x1 = Math.Min(Width - 1, (int)(MathF.Max(a.X, b.X) + h) + 1);
        int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - h) - 1), y1 = Math.Min(Height - 1, (int)(MathF.Max(a.Y, b.Y) + h) + 1);
        var ab = b - a;
        // The floor avoids dividing by zero when a equals b; the line then becomes a disc as wide
        // as the thickness.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The nearest point on the segment, as a fraction from a to b. Clamping it to the
                // ends is what makes the caps round.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float d = (p - (a + ab * t)).Length() - h;
                Blend(x, y, c, Math.Clamp(0.5f - d, 0, 1));
            }
    }

    /// <summary>A line from <paramref name="from"/> with a filled arrow head at <paramref name="to"/>.</summary>
    public void Arrow(Vector2 from, Vector2 to, float thickness, float headSize, Color c)
    {
        var dir = to - from;
        float len = dir.Length();
        // Points this close give no usable direction, so nothing is drawn.
        if (len < 1e-3f) return;
        dir /= len;
        var side = new Vector2(-dir.Y, dir.X);
        // The shaft stops at the base of the head, which keeps its round cap from blunting the
        // tip.
        var baseCentre = to - dir * headSize;
        Line(from, baseCentre, thickness, c);
        Triangle(to, baseCentre + side * headSize * 0.6f, baseCentre - side * headSize * 0.6f, c);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        int x0 = Math.Max(0, (int)MathF.Min(a.X, MathF.Min(b.X, c.X)) - 1), x1 = Math.Min(Width - 1, (int)MathF.Max(a.X, MathF.Max(b.X, c.X)) + 1);
        int y0 = Math.Max(0, (int)MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - 1), y1 = Math.Min(Height - 1, (int)MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + 1);
        float area = Cross(b - a, c - a);
        if (MathF.Abs(area) < 1e-6f) return;
        // The area is positive for counter-clockwise corners and negative for clockwise ones.
        // Multiplying by its sign makes distances positive inside, so corners may come in either
        // order.
        float sign = MathF.Sign(area);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Signed distance to each edge, positive inside; the smallest decides the coverage.
                float d = MathF.Min(EdgeDistance(a, b, p, sign), MathF.Min(EdgeDistance(b, c, p, sign), EdgeDistance(c, a, p, sign)));
                Blend(x, y, col, Math.Clamp(d + 0.5f, 0, 1));
            }
    }

    private static float EdgeDistance(Vector2 a, Vector2 b, Vector2 p, float sign)
    {
        var e = b - a;
        return sign * Cross(e, p - a) / MathF.Max(e.Length(), 1e-6f);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Soft value noise in [0, 1] for textures (deterministic from the seed).</summary>
    public static float Noise(float x, float y, int seed)
    {
        // Floor rather than a plain cast, which would round -0.3 to 0 and make fx negative; floor
        // gives -1 and fx = 0.7.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        // Blends the four corner values. At sx = sy = 1 the terms reduce to d, so neighbouring
        // cells meet without a jump.
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    private static float Hash(int x, int y, int seed)
    {
        // The products overflow even for small coordinates (x = 6 is enough), so this relies on
        // C#'s default unchecked arithmetic.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        // The low 24 bits fit a float exactly, and the division gives 0 to 1 with both ends
        // possible.
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
