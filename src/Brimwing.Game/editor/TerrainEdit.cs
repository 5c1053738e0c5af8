namespace Brimwing.Game.Editor;

/// <summary>A brush stroke: the height and weight samples of the touched rectangles, before and after.</summary>
public sealed class TerrainEdit : IEdit
{
    public required string Description { get; init; }
    public required GridRect Heights { get; init; }
    public required float[] HeightsBefore { get; init; }
    public required float[] HeightsAfter { get; init; }
    public GridRect Weights { get; init; }
    public float[]? WeightsBefore { get; init; }
    public float[]? WeightsAfter { get; init; }

    public void Undo(TrackEditor editor) => editor.ApplyTerrainSamples(this, after: false);
    public void Redo(TrackEditor editor) => editor.ApplyTerrainSamples(this, after: true);
}
