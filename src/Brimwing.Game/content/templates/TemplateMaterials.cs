using Brimwing.Engine;

namespace Brimwing.Game.Content.Templates;

/// <summary>The few kinds of surface the templates use. Each call gives a new material, owned by one blueprint.</summary>
internal static class TemplateMaterials
{
    /// <summary>Lit, coloured by the mesh's vertex colours.</summary>
    public static Material Lit() => new() { Color = Color.White };

    /// <summary>Emissive: shows its colour whatever the light (gate markers, lamps).</summary>
    public static Material Unlit(Color color) => new() { Color = color, Unlit = true };

    public static Material Translucent(Color color, bool unlit = false) => new() { Color = color, Transparent = true, Unlit = unlit };
}
