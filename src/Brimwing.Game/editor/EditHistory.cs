namespace Brimwing.Game.Editor;

/// <summary>One undoable edit of the level.</summary>
public interface IEdit
{
    string Description { get; }
    void Undo(TrackEditor editor);
    void Redo(TrackEditor editor);
}

/// <summary>
/// Undo and redo of the editor's edits, and the "saved" mark: the level is saved when the history stands where
/// it stood at the last save or load, so undoing back to a saved state counts as saved again.
/// </summary>
public sealed class EditHistory
{
    public const int MaxEdits = 200;

    private readonly List<IEdit> _edits = new();
    private int _position;
    private int _savedPosition;

    // Each dropped edit at the front shifts positions; the saved mark moves with them.
    public int Count => _edits.Count;
    public bool CanUndo => _position > 0;
    public bool CanRedo => _position < _edits.Count;
    public bool IsSaved => _position == _savedPosition;

    /// <summary>Bumped on every push, undo, redo and save mark (for screens that show the state).</summary>
    public int Version { get; private set; }

    public void Push(IEdit edit)
    {
        if (_position < _edits.Count)
        {
            _edits.RemoveRange(_position, _edits.Count - _position);
            if (_savedPosition > _position) _savedPosition = -1; // that saved state can no longer be reached
        }
        _edits.Add(edit);
        _position++;
        if (_edits.Count > MaxEdits)
        {
            _edits.RemoveAt(0);
            _position--;
            _savedPosition = _savedPosition > 0 ? _savedPosition - 1 : -1;
        }
        Version++;
    }

    public IEdit? Undo(TrackEditor editor)
    {
        if (!CanUndo) return null;
        var e = _edits[--_position];
        e.Undo(editor);
        Version++;
        return e;
    }

    public IEdit? Redo(TrackEditor editor)
    {
        if (!CanRedo) return null;
        var e = _edits[_position++];
        e.Redo(editor);
        Version++;
        return e;
    }

    /// <summary>Edits made since the last save that leaving would drop (a fresh level with no edits has none).</summary>
    public bool HasWorkToLose => !IsSaved && _position > 0;

    public void MarkSaved()
    {
        _savedPosition = _position;
        Version++;
    }

    /// <summary>The last save did not reach the disk: no state counts as saved.</summary>
    public void MarkUnsaved()
    {
        _savedPosition = -1;
        Version++;
    }

    /// <summary>Forgets every edit; the state now is the saved one when <paramref name="saved"/>.</summary>
    public void Reset(bool saved)
    {
        _edits.Clear();
        _position = 0;
        _savedPosition = saved ? 0 : -1;
        Version++;
    }
}
