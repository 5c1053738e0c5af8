using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Levels;

namespace Brimwing.Game.Editor;

/// <summary>
/// Placing templates: with the place tool on, a click on the terrain or an object places the chosen template there;
/// a palette entry can also be dragged out and dropped into the level. A gate goes into a gate frame's opening when
/// dropped on one, turned and sized with it.
/// </summary>
internal sealed class PlaceTool
{
    private readonly TrackEditor _editor;
    private readonly EditorLevel _level;

    /// <summary>The template of a palette entry being dragged out into the level, or null.</summary>
    private string? _paletteDrag;

    public PlaceTool(TrackEditor editor, EditorLevel level)
    {
        _editor = editor;
        _level = level;
    }

    /// <summary>The template the place tool places; null while another tool is on.</summary>
    public string? PlacingPath { get; set; }

    public bool Dragging => _paletteDrag != null;

    /// <summary>A press on a palette entry may become a drag into the level (a release on the entry is its click).</summary>
    public void BeginPaletteDrag(UiSystem ui)
    {
        if (ui.Hovered is not Button b) return;
        string? path = b.Id == "place_next_gate" ? _level.NextFreeGateNumber() is int n and > 0 ? GameLogicTemplates.GatePrefix + n : null
            : b.Id.StartsWith("place:", StringComparison.Ordinal) ? b.Id["place:".Length..] : null;
        if (path == null || ObjectTemplates.Find(path) is not { } info) return;
        _paletteDrag = path;
        _editor.Status($"Drop {info.DisplayName} on the terrain or an object to place it.");
    }

    /// <summary>
    /// A palette drag while the pointer is held; at its release over the level the template is placed there, and the
    /// tool stays on it for more, as a click on the entry would leave it.
    /// </summary>
    public void UpdatePaletteDrag(Input input, Ray ray, bool pointerOverUi)
    {
        if (input.PointerHeld) return;
        string path = _paletteDrag!;
        _paletteDrag = null;
        if (input.PointerUp && !pointerOverUi)
        {
            _editor.SetTool(EditorTool.Place, path);
            PlaceAtRay(path, ray);
        }
    }

    /// <summary>Places a template where the ray meets a surface: on the terrain or an object, or in a gate frame's opening.</summary>
    public GameObject? PlaceAtRay(string path, Ray ray)
    {
        bool isGate = path.StartsWith(GameLogicTemplates.GatePrefix, StringComparison.Ordinal);
        Vector3 point;
        Collider? surface = null;
        if (_editor.Scene.Physics.Raycast(ray.Origin, ray.Direction, out var hit, 100000))
        {
            point = hit.Point;
            surface = hit.Collider;
        }
        else if (EditorMath.HitPlaneY(ray, _level.Terrain?.Transform.Position.Y ?? 0) is { } p) point = p;
        else return null;

        if (isGate && surface != null && FrameOf(surface.GameObject) is { } frame && ObjectTemplates.Find(frame.GetComponent<TemplateInstance>()!.Path) is { } info
            && info.OpeningSize is { } opening && info.OpeningCenters.Count > 0)
        {
            // Into the frame's opening nearest the click, turned and sized with the frame.
            var ft = frame.Transform;
            var best = info.OpeningCenters[0];
            foreach (var c in info.OpeningCenters)
                if (Vector3.Distance(ft.TransformPoint(c), point) < Vector3.Distance(ft.TransformPoint(best), point)) best = c;
            var ls = ft.LocalScale;
            return _editor.Place(path, ft.TransformPoint(best), ft.Rotation, new Vector3(opening.X * ls.X, opening.Y * ls.Y, 1));
        }
        float yaw = _editor.Camera.Yaw;
        if (_editor.SnapEnabled) yaw = EditorMath.Snap(yaw, TrackEditor.RotateSnapDegrees);
        var rot = MathUtil.FromEuler(0, yaw, 0);
        if (isGate) return _editor.Place(path, point + Vector3.UnitY * (TrackEditor.DefaultGateScale.Y / 2 + 0.5f), rot, TrackEditor.DefaultGateScale);
        return _editor.Place(path, point, rot, Vector3.One);
    }

    private GameObject? FrameOf(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<TemplateInstance>() is { } ti && ObjectTemplates.Find(ti.Path)?.Category == TemplateCategories.GateFrames && _level.Contains(p))
                return p;
        return null;
    }
}
