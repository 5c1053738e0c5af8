/*
 * Paints the menu's images in code. Each method that returns a PixelTexture makes a new one, wraps
 * it in a PictureKit and draws from back to front, so the order of the calls is the depth order.
 * Positions are in pixels with y growing upwards: ground fills from row 0 and a gate's crossbar
 * sits at the top of its y range. Layout mostly follows fractions of w and h, while many radii,
 * bar widths and hill heights are fixed pixels, so another size changes the proportions. Irregular
 * shapes come from noise with a fixed seed per use.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Pictures;

/// <summary>The main menu's pictures: the logo scene, the help page's panel, the loading picture and the level cards.</summary>
public static class MenuPictures
{
    private static readonly Color GateOrange = Color.FromBytes(240, 120, 30);
    private static readonly Color GateYellow = Color.FromBytes(250, 210, 60);

    /// <summary>Dusk over hills with a gate and a quadcopter racing through it.</summary>
    public static PixelTexture Logo(int w = 660, int h = 440)
    {
        var t = new PixelTexture("menu logo", w, h);
        var k = new PictureKit(t);
        k.VerticalGradient(Color.FromBytes(236, 150, 90), Color.FromBytes(22, 40, 84));
        // A low sun with a halo.
        for (int r = 90; r > 0; r -= 6) k.Disc(w * 0.72f, h * 0.36f, r, Color.FromBytes(255, 200, 140, 16));
        k.Disc(w * 0.72f, h * 0.36f, 26, Color.FromBytes(255, 232, 190));
        // Far to near: each range is lower and darker than the one before and fills down to row 0,
        // so it must be painted after the range it partly hides.
        Hills(k, h * 0.34f, 34, 3, Color.FromBytes(92, 72, 98));
        Hills(k, h * 0.25f, 26, 7, Color.FromBytes(50, 46, 66));
        Hills(k, h * 0.14f, 18, 11, Color.FromBytes(26, 30, 38));
        k.FillRect(0, 0, w, h * 0.1f, Color.FromBytes(20, 24, 30));
        // The gate, slightly in perspective.
        float gx = w * 0.34f, gy = h * 0.1f, gw = w * 0.28f, gh = h * 0.42f;
        k.FillRect(gx, gy, gx + 12, gy + gh, GateOrange);
        k.FillRect(gx + gw - 12, gy, gx + gw, gy + gh, GateOrange);
        k.FillRect(gx, gy + gh - 12, gx + gw, gy + gh, GateOrange);
        for (int i = 0; i < 5; i++)
        {
            // Chevron centres run from 0.2 to 0.8 of the gate's width. Each chevron points down
            // and spans 2 to 10 pixels below the gate's top, which keeps it inside the 12 pixel
            // crossbar.
            float cx = gx + gw * (0.2f + 0.15f * i);
            k.Triangle(new Vector2(cx - 7, gy + gh - 2), new Vector2(cx + 7, gy + gh - 2), new Vector2(cx, gy + gh - 10), GateYellow);
        }
        // The quad's trail and the quad, banking through the gate.
        for (int i = 0; i < 14; i++)
        {
            // f runs from 0 to 13/14. Each dash is 0.02 w long and the next starts about 0.021 w
            // further on, so the trail looks nearly unbroken while it widens from 3 to about 5.8
            // pixels and its alpha climbs from 30 to 113 towards the quad.
            float f = i / 14f;
            k.Line(new Vector2(w * (0.02f + 0.3f * f), h * (0.2f + 0.16f * f)), new Vector2(w * (0.04f + 0.3f * f), h * (0.21f + 0.16f * f)),
                3 + 3 * f, Color.FromBytes(255, 240, 220, (int)(30 + 90 * f)));
        }
        Quad(k, new Vector2(w * 0.48f, h * 0.4f), 38, -0.18f);
        return t;
    }

    /// <summary>
    /// Fills each column from the bottom up to a noise height above baseY. The broad noise (90
    /// pixels) weighs 0.7 and the fine one (30 pixels) 0.3; the weights add up to 1, so amplitude
    /// alone scales the height.
    /// </summary>
    private static void Hills(PictureKit k, float baseY, float amplitude, int seed, Color c)
    {
        for (int x = 0; x < k.Width; x++)
        {
            float n = PictureKit.Noise(x / 90f, 0.5f, seed) * 0.7f + PictureKit.Noise(x / 30f, 1.5f, seed + 1) * 0.3f;
            float top = baseY + n * amplitude;
            for (int y = 0; y < (int)top && y < k.Height; y++) k.Blend(x, y, c, 1);
            // The fraction left over softens the ridge: a top of 150.4 fills rows 0 to 149 and
            // blends row 150 at 0.4.
            k.Blend(x, (int)top, c, top - (int)top);
        }
    }

    /// <summary>A quadcopter seen from behind and above: four arms, four prop discs, a body.</summary>
    public static void Quad(PictureKit k, Vector2 centre, float size, float bankRadians)
    {
        // A negative bank lowers the right-hand side: at -0.18 and size 38 a point 38 pixels out
        // drops by about 6.8. The arms and prop discs follow these two axes; the body rectangles
        // below stay upright, which suits small angles.
        var right = new Vector2(DetMath.Cos(bankRadians), DetMath.Sin(bankRadians));
        var up = new Vector2(-right.Y, right.X);
        var dark = Color.FromBytes(18, 18, 22);
        foreach (float s in new[] { -1f, 1f })
        {
            var motorFar = centre + right * s * size + up * size * 0.18f;
            // The near pair sits wider and lower and gets larger discs than the far pair, which
            // gives the view from behind and above.
            var motorNear = centre + right * s * size * 1.08f - up * size * 0.12f;
            k.Line(centre, motorFar, size * 0.1f, dark);
            k.Line(centre, motorNear, size * 0.12f, dark);
            k.Disc(motorFar.X, motorFar.Y, size * 0.45f, Color.FromBytes(220, 225, 235, 70));
            k.Disc(motorNear.X, motorNear.Y, size * 0.5f, Color.FromBytes(220, 225, 235, 80));
            k.Disc(motorFar.X, motorFar.Y, size * 0.09f, dark);
            k.Disc(motorNear.X, motorNear.Y, size * 0.1f, dark);
        }
        k.RoundedRect(centre.X - size * 0.22f, centre.Y - size * 0.16f, centre.X + size * 0.22f, centre.Y + size * 0.2f, size * 0.06f, dark);
        k.RoundedRect(centre.X - size * 0.16f, centre.Y + size * 0.04f, centre.X + size * 0.16f, centre.Y + size * 0.3f, size * 0.05f, Color.FromBytes(230, 190, 30));
        k.Disc(centre.X, centre.Y - size * 0.12f, size * 0.05f, Color.FromBytes(255, 60, 50));
    }

    /// <summary>The help page's background: a dark panel with three lighter cards for the columns of text.</summary>
    public static PixelTexture HelpPage(int w = 660, int h = 440)
    {
        var t = new PixelTexture("menu help", w, h);
        var k = new PictureKit(t);
        k.VerticalGradient(Color.FromBytes(16, 20, 28), Color.FromBytes(30, 38, 52));
        for (int x = 0; x < w; x += 16) k.FillRect(x, 0, x + 1, h, Color.FromBytes(255, 255, 255, 6));
        for (int y = 0; y < h; y += 16) k.FillRect(0, y, w, y + 1, Color.FromBytes(255, 255, 255, 6));
        var card = Color.FromBytes(44, 56, 74, 235);
        var edge = Color.FromBytes(110, 140, 175, 160);
        // The cards come from HelpColumns, so text placed by the same method lands on them. At 660
        // × 440 they span x 8 to 237.6, 245.6 to 448.8 and 456.8 to 652, with 8 pixels between
        // them.
        foreach (var (x0, y0, x1, y1) in HelpColumns(w, h))
        {
            k.RoundedRect(x0, y0, x1, y1, 10, card);
            k.RoundedRectOutline(x0, y0, x1, y1, 10, 1.5f, edge);
            // y1 is the card's top edge, so this rule leaves a 32 pixel heading strip above it.
            k.FillRect(x0 + 12, y1 - 34, x1 - 12, y1 - 32, Color.FromBytes(240, 120, 30, 200));
        }
        return t;
    }

    /// <summary>The three text cards of the help page, in picture pixels (x0, y0, x1, y1), left to right.</summary>
    public static (float X0, float Y0, float X1, float Y1)[] HelpColumns(int w, int h) =>
        new[] { (8f, 8f, w * 0.36f, h - 8f), (w * 0.36f + 8, 8f, w * 0.68f, h - 8f), (w * 0.68f + 8, 8f, w - 8f, h - 8f) };

    /// <summary>Shown on a level button while its scene loads: dark stripes and a progress ring.</summary>
    public static PixelTexture Loading(int w = 200, int h = 130)
    {
        var t = new PixelTexture("loading", w, h);
        var k = new PictureKit(t);
        k.VerticalGradient(Color.FromBytes(20, 26, 34), Color.FromBytes(36, 46, 60));
        // Each stripe leans right by h on its way up, so the first must start h to the left of the
        // picture; starting at 0 would leave the upper left corner bare.
        for (int x = -h; x < w; x += 24)
            k.Line(new Vector2(x, 0), new Vector2(x + h, h), 7, Color.FromBytes(255, 255, 255, 12));
        k.Ring(w / 2f, h * 0.62f, 20, 5, Color.FromBytes(80, 96, 120));
        // Three quarters of the ring lit.
        for (int i = 0; i < 30; i++)
        {
            // Starts at the top and goes clockwise in steps of 1/40 turn (9°), so the 30 dots end
            // at 261°. On a radius of 20 they lie about 3.1 pixels apart, less than a dot's width
            // of 5.6, and merge into one arc.
            float a = MathF.PI / 2 - i / 40f * 2 * MathF.PI;
            k.Disc(w / 2f + DetMath.Cos(a) * 20, h * 0.62f + DetMath.Sin(a) * 20, 2.8f, GateOrange);
        }
        return t;
    }

    /// <summary>A card picture for a built-in level (field, desert, tower, bando, tall_bando) or the track editor.</summary>
    public static PixelTexture LevelCard(string level, int w = 200, int h = 130)
    {
        var t = new PixelTexture("level card " + level, w, h);
        var k = new PictureKit(t);
        // Names are matched exactly, case included; any other name gets the editor's card, without
        // an error.
        switch (level)
        {
            case "field":
                k.VerticalGradient(Color.FromBytes(150, 190, 220), Color.FromBytes(50, 100, 180));
                Ground(k, h * 0.4f, Color.FromBytes(70, 130, 50), Color.FromBytes(95, 150, 60), 2);
                // The remainders of i vary spacing, foot height and size without a random source:
                // the first trees stand at x 12, 40 and 68 with sizes 10, 13 and 16. They follow
                // Ground, which would otherwise paint over their feet.
                for (int i = 0; i < 9; i++) Tree(k, 12 + i * 23 + (i % 3) * 5, h * 0.4f + 2 + (i % 2) * 3, 10 + (i % 3) * 3);
                SmallGate(k, w * 0.5f, h * 0.12f, 56, 40);
                break;
            case "desert":
                k.VerticalGradient(Color.FromBytes(220, 170, 110), Color.FromBytes(90, 96, 120));
                k.Disc(w * 0.8f, h * 0.52f, 12, Color.FromBytes(255, 226, 170));
                Ground(k, h * 0.38f, Color.FromBytes(196, 156, 100), Color.FromBytes(214, 176, 118), 5);
                SmallGate(k, w * 0.35f, h * 0.1f, 50, 36);
                break;
            case "tower":
                k.VerticalGradient(Color.FromBytes(160, 196, 222), Color.FromBytes(56, 100, 170));
                Ground(k, h * 0.3f, Color.FromBytes(80, 120, 60), Color.FromBytes(100, 140, 70), 9);
                k.FillRect(w * 0.56f, h * 0.3f, w * 0.64f, h * 0.92f, Color.FromBytes(150, 150, 156));
                for (float y = h * 0.34f; y < h * 0.9f; y += 9) k.FillRect(w * 0.545f, y, w * 0.655f, y + 2, Color.FromBytes(110, 110, 116));
                k.FillRect(w * 0.5f, h * 0.88f, w * 0.7f, h * 0.92f, Color.FromBytes(200, 60, 40));
                SmallGate(k, w * 0.3f, h * 0.1f, 44, 34);
                break;
            case "bando":
                k.VerticalGradient(Color.FromBytes(150, 154, 150), Color.FromBytes(104, 110, 110));
                Ground(k, h * 0.24f, Color.FromBytes(86, 88, 84), Color.FromBytes(100, 100, 96), 13);
                // Ruin takes a corner and then a width and height, unlike FillRect, which takes
                // two corners.
                Ruin(k, w * 0.12f, h * 0.24f, w * 0.76f, h * 0.58f, 3);
                break;
            case "tall_bando":
                k.VerticalGradient(Color.FromBytes(170, 196, 216), Color.FromBytes(64, 104, 164));
                Ground(k, h * 0.2f, Color.FromBytes(90, 96, 86), Color.FromBytes(104, 110, 98), 17);
                Ruin(k, w * 0.3f, h * 0.2f, w * 0.4f, h * 0.78f, 7);
                break;
            default:
                // The track editor: a grid with a gate and a path of markers.
                k.VerticalGradient(Color.FromBytes(34, 46, 60), Color.FromBytes(50, 66, 86));
                for (int x = 0; x < w; x += 16) k.FillRect(x, 0, x + 1, h, Color.FromBytes(140, 180, 220, 60));
                for (int y = 0; y < h; y += 16) k.FillRect(0, y, w, y + 1, Color.FromBytes(140, 180, 220, 60));
                SmallGate(k, w * 0.5f, h * 0.22f, 60, 46);
                for (int i = 0; i < 6; i++) k.Disc(w * (0.12f + i * 0.15f), h * (0.12f + 0.05f * (i % 2)), 4, GateYellow);
                k.Line(new Vector2(w * 0.15f, h * 0.8f), new Vector2(w * 0.3f, h * 0.65f), 5, Color.FromBytes(230, 230, 235));
                k.Triangle(new Vector2(w * 0.3f, h * 0.62f), new Vector2(w * 0.34f, h * 0.7f), new Vector2(w * 0.26f, h * 0.66f), Color.FromBytes(230, 230, 235));
                break;
        }
        return t;
    }

    private static void Ground(PictureKit k, float top, Color far, Color near, int seed)
    {
        for (int x = 0; x < k.Width; x++)
        {
            float edge = top + (PictureKit.Noise(x / 40f, 0.3f, seed) - 0.5f) * 8;
            for (int y = 0; y < (int)edge && y < k.Height; y++)
            {
                // 0 at the bottom row and close to 1 at the horizon, so the colour goes from near
                // to far. The floor of 1 keeps the division valid when the edge is at or below
                // zero.
                float f = y / MathF.Max(1, edge);
                var c = Color.Lerp(near, far, f);
                // Shifts the three channels by the same amount, so the speckle changes brightness;
                // subtracting 0.06 centres it for noise between 0 and 1.
                float n = PictureKit.Noise(x / 6f, y / 3f, seed + 5) * 0.12f - 0.06f;
                k.Blend(x, y, new Color(c.R + n, c.G + n, c.B + n), 1);
            }
        }
    }

    private static void Tree(PictureKit k, float x, float y, float size)
    {
        k.FillRect(x - 1.2f, y, x + 1.2f, y + size * 0.4f, Color.FromBytes(70, 50, 36));
        // The crown starts at 0.3 of size, below the trunk's end at 0.4, so no gap shows between
        // them.
        k.Triangle(new Vector2(x - size * 0.45f, y + size * 0.3f), new Vector2(x + size * 0.45f, y + size * 0.3f), new Vector2(x, y + size * 1.4f), Color.FromBytes(36, 84, 40));
    }

    private static void SmallGate(PictureKit k, float cx, float y, float w, float h)
    {
        // Bars are 9% of the width, about 5 pixels for a gate 56 wide; below a width of about 33
        // the minimum of 3 takes over.
        float b = MathF.Max(3, w * 0.09f);
        k.FillRect(cx - w / 2, y, cx - w / 2 + b, y + h, GateOrange);
        k.FillRect(cx + w / 2 - b, y, cx + w / 2, y + h, GateOrange);
        k.FillRect(cx - w / 2, y + h - b, cx + w / 2, y + h, GateOrange);
    }

    private static void Ruin(PictureKit k, float x0, float y0, float w, float h, int seed)
    {
        var wall = Color.FromBytes(150, 146, 138);
        k.FillRect(x0, y0, x0 + w, y0 + h, wall);
        // A broken top edge and dark window openings.
        for (int x = (int)x0; x < x0 + w; x++)
        {
            // The wall is already painted, so the break is made by covering its top with a flat
            // grey-blue, at most a quarter of the height deep for noise up to 1.
            float cut = PictureKit.Noise(x / 9f, 0.2f, seed) * h * 0.25f;
            for (int y = (int)(y0 + h - cut); y < y0 + h + 1; y++) k.Blend(x, y, Color.FromBytes(128, 140, 150), 1);
        }
        // About one window per 18 pixels. The loop leaves out the top row to stay clear of the
        // broken edge: the bando card's ruin at 200 × 130 is 152 × 75.4, giving 8 columns and 4
        // rows, so 3 rows of windows that end at 0.7 of its height.
        int cols = Math.Max(2, (int)(w / 18)), rows = Math.Max(2, (int)(h / 18));
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows - 1; j++)
            {
                float wx = x0 + (i + 0.25f) * w / cols, wy = y0 + (j + 0.3f) * h / rows;
                k.FillRect(wx, wy, wx + w / cols * 0.5f, wy + h / rows * 0.5f, Color.FromBytes(40, 40, 44));
            }
    }
}
