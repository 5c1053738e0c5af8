namespace Brimwing.Game.Editor;

/// <summary>The sky preset changed (it is saved with the level).</summary>
public sealed class SkyEdit(int before, int after) : IEdit
{
    public string Description => "sky preset";
    public void Undo(TrackEditor editor) => editor.ApplySky(before);
    public void Redo(TrackEditor editor) => editor.ApplySky(after);
}
