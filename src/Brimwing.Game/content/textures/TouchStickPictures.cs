using Brimwing.Engine;

namespace Brimwing.Game.Content.Textures;

/// <summary>
/// The on-screen sticks' pictures, drawn procedurally with soft (anti-aliased) edges: a translucent base ring with a
/// square travel guide inside, and a round knob lit from above.
/// </summary>
public static class TouchStickPictures
{
    // Drawn once on first use and never changed after, so every scene (and every test) shares them.
    private static readonly Lazy<PixelTexture> BasePicture = new(() => DrawBase(128));
    private static readonly Lazy<PixelTexture> KnobPicture = new(() => DrawKnob(64));

    public static PixelTexture Base => BasePicture.Value;
    public static PixelTexture Knob => KnobPicture.Value;

    private static PixelTexture DrawBase(int size) => DrawRound("touch stick base", size, static (dx, dy, d, r) =>
    {
        // A dark translucent disc with a light rim two pixels wide.
        float disc = Coverage(r - d);
        float rim = Coverage(r - d) * Coverage(d - (r - 3));
        // The square travel of the stick (±1.5 of the 1.8 base radius), a faint guide line.
        float half = r * (1.5f / 1.8f);
        float sq = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        float guide = Coverage(1.2f - MathF.Abs(sq - half)) * 0.5f;
        float cross = (Coverage(0.8f - MathF.Abs(dx)) + Coverage(0.8f - MathF.Abs(dy))) * 0.25f * disc * Coverage(half - sq);
        float light = MathF.Min(1, rim + guide + cross);
        float a = MathF.Min(1, disc * 0.28f + light * 0.7f);
        byte v = (byte)(40 + 215 * light);
        return new Color32(v, v, (byte)Math.Min(255, v + 10), (byte)(255 * a));
    });

    private static PixelTexture DrawKnob(int size) => DrawRound("touch stick knob", size, static (dx, dy, d, r) =>
    {
        float a = Coverage(r - d);
        // Lit from the upper left (rows go bottom to top): brighter towards +y, −x.
        float shade = 0.55f + 0.45f * Math.Clamp((dy - dx) / (2 * r) + 0.5f * (1 - d / r), 0, 1);
        float edge = Coverage(d - (r - 2.5f)) * a;
        float v = shade * (1 - 0.5f * edge);
        return new Color32((byte)(235 * v), (byte)(238 * v), (byte)(245 * v), (byte)(235 * a));
    });

    /// <summary>
    /// A square picture of a round thing: each pixel from its offset (dx, dy) from the centre, its distance d from it
    /// and the radius r, one pixel inside the edge.
    /// </summary>
    private static PixelTexture DrawRound(string name, int size, Func<float, float, float, float, Color32> pixel)
    {
        var tex = new PixelTexture(name, size, size);
        float c = (size - 1) / 2f, r = size / 2f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                tex.SetPixel(x, y, pixel(dx, dy, MathF.Sqrt(dx * dx + dy * dy), r));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Pixel coverage of a signed distance (positive inside), one pixel of smoothing.</summary>
    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);
}
