using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;

namespace Brimwing.Game.Content;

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
        var startup = scene.CreateObject(TrackEditorHooks.StartupObjectName);
        startup.AddComponent(new startupscript { editorversionsnummer = 5 });

        var sun = scene.CreateObject("Directional light");
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f, Color = Color.White });
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        scene.RenderSettings.Fog = true;
        scene.RenderSettings.FogDensity = 0.0015f;

        var probe = scene.CreateObject("Reflection Proben");
        probe.AddComponent<ReflectionProbe>();

        var cam = scene.CreateObject("EditorCamera");
        cam.AddComponent(new Camera { FieldOfView = 60, NearClip = 0.1f, FarClip = 12000 });
        cam.AddComponent<AudioListener>();

        scene.CreateObject("TrackEditor").AddComponent<TrackEditor>();
        PopupPanel.Create(scene);
    }
}
