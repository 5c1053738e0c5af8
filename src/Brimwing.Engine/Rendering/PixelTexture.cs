namespace Brimwing.Engine.Rendering;

/// <summary>A picture of pixels, drawn on UI images and meshes; rows go bottom to top.</summary>
public sealed class PixelTexture
{
    public PixelTexture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    /// <summary>Repeat (tile) rather than clamp at the edges.</summary>
    public bool Repeat { get; set; }

    /// <summary>Nearest-pixel sampling (for pixel-exact graphs) instead of smooth filtering.</summary>
    public bool PointFilter { get; set; }

    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c;
    }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    /// <summary>Marks the pixels changed so the renderer uploads them.</summary>
    public void Apply() => Version++;
}
