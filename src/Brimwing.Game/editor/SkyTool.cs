namespace Brimwing.Game.Editor;

/// <summary>
/// The level's sky preset: the sky buttons belong to the start-up script, and every change of its preset becomes an
/// undoable edit here, so the sky is saved with the level and undone like any other change.
/// </summary>
internal sealed class SkyTool
{
    private readonly TrackEditor _editor;
    private int _knownSky;

    public SkyTool(TrackEditor editor) => _editor = editor;

    private int Current => _editor.Startup?.skyboxnummer ?? 0;

    /// <summary>Takes the start-up script's preset as it stands (a new or loaded level's) without an edit.</summary>
    public void Sync() => _knownSky = Current;

    /// <summary>Per frame: a preset changed since the last frame becomes an edit.</summary>
    public void Track()
    {
        int sky = Current;
        if (sky == _knownSky) return;
        _editor.History.Push(new SkyEdit(_knownSky, sky));
        _knownSky = sky;
        _editor.Status($"Sky preset {sky}.");
    }

    /// <summary>Sets the preset without an edit (undo and redo of one).</summary>
    public void Apply(int preset)
    {
        _editor.Startup?.Setskybox(preset);
        _knownSky = preset;
    }
}
