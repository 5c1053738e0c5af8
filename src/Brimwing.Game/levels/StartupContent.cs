using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;

namespace Brimwing.Game.Levels;

/// <summary>The start-up script of the flying scene and the editor, with what its sky presets drive: the sun, the fog and the reflection probe.</summary>
public static class StartupContent
{
    /// <summary>
    /// Builds them first in the scene: the script's set-up must run before a level is loaded and its sky applied.
    /// The fog starts at <paramref name="fogDensity"/> until a preset sets its own.
    /// </summary>
    public static startupscript Build(Scene scene, float fogDensity)
    {
        var startup = scene.CreateObject(TrackEditorHooks.StartupObjectName).AddComponent<startupscript>();

        var sun = scene.CreateObject("Directional light");
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f, Color = Color.White });
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        scene.RenderSettings.Fog = true;
        scene.RenderSettings.FogDensity = fogDensity;

        var probe = scene.CreateObject("Reflection Proben");
        probe.AddComponent<ReflectionProbe>();
        return startup;
    }
}
