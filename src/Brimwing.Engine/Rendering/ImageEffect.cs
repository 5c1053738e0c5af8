namespace Brimwing.Engine.Rendering;

/// <summary>Base of the post effects a camera applies to its picture.</summary>
public abstract class ImageEffect : Component
{
}
