/*
 * Replays one change to placed objects in either direction by handing stored states to the
 * editor's ApplyObjectState.
 */
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Editor;

/// <summary>Placed objects changed: each entry is an object's state before and after (null: absent).</summary>
public sealed class ObjectsEdit : IEdit
{
    public ObjectsEdit(string description, List<(int Uid, LevelObjectRecord? Before, LevelObjectRecord? After)> changes)
    {
        Description = description;
        // Kept by reference, so later changes to the caller's list alter this edit.
        Changes = changes;
    }

    public string Description { get; }
    public List<(int Uid, LevelObjectRecord? Before, LevelObjectRecord? After)> Changes { get; }

    public void Undo(TrackEditor editor)
    {
        // Last to first, so an object listed twice, A to B then B to C, ends at A.
        for (int i = Changes.Count - 1; i >= 0; i--) editor.ApplyObjectState(Changes[i].Uid, Changes[i].Before);
    }

    public void Redo(TrackEditor editor)
    {
        foreach (var c in Changes) editor.ApplyObjectState(c.Uid, c.After);
    }
}
