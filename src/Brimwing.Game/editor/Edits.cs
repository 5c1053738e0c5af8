using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Editor;

/// <summary>Placed objects changed: each entry is an object's state before and after (null: absent).</summary>
public sealed class ObjectsEdit : IEdit
{
    public ObjectsEdit(string description, List<(int Uid, LevelObjectRecord? Before, LevelObjectRecord? After)> changes)
    {
        Description = description;
        Changes = changes;
    }

    public string Description { get; }
    public List<(int Uid, LevelObjectRecord? Before, LevelObjectRecord? After)> Changes { get; }

    public void Undo(TrackEditor editor)
    {
        for (int i = Changes.Count - 1; i >= 0; i--) editor.ApplyObjectState(Changes[i].Uid, Changes[i].Before);
    }

    public void Redo(TrackEditor editor)
    {
        foreach (var c in Changes) editor.ApplyObjectState(c.Uid, c.After);
    }
}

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

/// <summary>The sky preset changed (it is saved with the level).</summary>
public sealed class SkyEdit(int before, int after) : IEdit
{
    public string Description => "sky preset";
    public void Undo(TrackEditor editor) => editor.ApplySky(before);
    public void Redo(TrackEditor editor) => editor.ApplySky(after);
}
