using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;

namespace Brimwing.Game.Editor;

/// <summary>
/// The track editor's scene: the start-up script, the sun, the editor camera, the editor with its screen, and the popups.
/// The level itself is loaded by the editor.
/// </summary>
public static class EditorSceneBuilder
{
    public const string SceneName = "TrackEditor";

    public static void Build(Scene scene)
    {
        // The start-up script comes first: its set-up must run before the editor loads a level and applies its sky.
        StartupContent.Build(scene, fogDensity: 0.0015f);

        var cam = scene.CreateObject("EditorCamera");
        cam.AddComponent(new Camera { FieldOfView = 60, NearClip = 0.1f, FarClip = 12000, KeepsStillPicture = true });
        cam.AddComponent<AudioListener>();

        scene.CreateObject("TrackEditor").AddComponent<TrackEditor>();
        PopupPanel.Create(scene);
    }
}
