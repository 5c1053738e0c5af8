/*
 * Describes one light as component data; a new one starts directional and white at intensity 1.
 */
namespace Brimwing.Engine.Rendering;

public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 20f;
    public float SpotAngle { get; set; } = 30f;
}
