using System.Numerics;

namespace Brimwing.Game.Content.Templates;

/// <summary>What the editor palette shows of a template, and the facts a level author places it by.</summary>
public sealed record TemplateInfo(string Path, string Category, string DisplayName, int VariationCount, string Description)
{
    /// <summary>Centre of the (lowest) flyable opening in local units, for gate frames.</summary>
    public Vector3? OpeningCenter { get; init; }

    /// <summary>Width (x) and height (y) of the opening, for gate frames.</summary>
    public Vector2? OpeningSize { get; init; }

    /// <summary>Every opening's centre, lowest first (one entry for single gates); empty when the template has none.</summary>
    public IReadOnlyList<Vector3> OpeningCenters { get; init; } = Array.Empty<Vector3>();
}

/// <summary>Palette categories.</summary>
public static class TemplateCategories
{
    public const string Gates = "Gates";
    public const string GameLogic = "Game Logic";
    public const string GateFrames = "Gate frames";
    public const string Nature = "Nature";
    public const string Buildings = "Buildings";
    public const string Props = "Props";
    public const string Water = "Water";
}
