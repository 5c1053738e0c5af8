namespace Brimwing.Engine.Rendering;

/// <summary>Captures the surroundings so shiny surfaces can reflect them; the renderer re-captures on request.</summary>
public sealed class ReflectionProbe : Component
{
    public int RenderRequests { get; private set; }
    public void RenderProbe() => RenderRequests++;
}
