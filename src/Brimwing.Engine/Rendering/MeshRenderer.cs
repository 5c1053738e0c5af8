namespace Brimwing.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    // PERF: the default material is made only when it is read before one is set (nearly every renderer is given one).
    private Material? _material;

    public Material Material
    {
        get => _material ??= new();
        set => _material = value;
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Levels of detail, finest first, errors growing. When set, each camera draws the coarsest one whose error, as seen
    /// from the camera, stays within the quality's pixel tolerance; <see cref="Mesh"/> stays the finest for everyone else.
    /// </summary>
    public MeshLod[]? Lods { get; set; }

    /// <summary>
    /// Scenery that makes the horizon (terrain, hills around the map): drawn as far as the eye reaches, whatever the
    /// camera's far clip and the quality's draw distance, which limit everything else.
    /// </summary>
    public bool Distant { get; set; }

    /// <summary>Drawn only when enabled and the object is active.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh != null;
}
