namespace Brimwing.Engine.UI;

/// <summary>A coloured shape or a picture.</summary>
public sealed class Image : Graphic
{
    public PixelTexture? Texture { get; set; }
    public RenderTargetTexture? RenderTexture { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius for rounded rectangles, in canvas units.</summary>
    public float CornerRadius { get; set; } = 8;

    /// <summary>A thin lighter edge, so buttons read as buttons.</summary>
    public bool Outline { get; set; }

    /// <summary>Counter-clockwise turn of a triangle about its rectangle's centre, in degrees (other shapes ignore it).</summary>
    public float Rotation { get; set; }
}
