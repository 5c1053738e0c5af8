namespace Brimwing.Engine.Rendering;

/// <summary>A texture that a camera renders into and UI images can show.</summary>
public sealed class RenderTargetTexture(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
}
