using Brimwing.Engine;

namespace Brimwing.Game.Levels;

/// <summary>
/// Scene start-up of the flying scene and the track editor: the six sky and lighting presets,
/// the preset of the current level, and the stamp written into every saved level.
/// </summary>
public sealed class startupscript : Component, IButtonHandler
{
    /// <summary>The level-format version this build writes and accepts.</summary>
    public int editorversionsnummer = 5;

    /// <summary>Preset of the current level; 0 at every scene start.</summary>
    public int skyboxnummer;

    /// <summary>Verdict of the last level read by the editor: 0 may load, 1 refused.</summary>
    public int refuse;

    /// <summary>Scene start-up, before any level loads.</summary>
    public override void Awake()
    {
        skyboxnummer = 0;
        refuse = 0;
        GameSession.Of(Runtime).BeforeLevelSave += spara_metadata;
    }

    public override void OnDestroy() => GameSession.Of(Runtime).BeforeLevelSave -= spara_metadata;

    public void ClickButton(string buttonID)
    {
        if (buttonID == "skybox1") Setskybox(1);
        if (buttonID == "skybox2") Setskybox(2);
        if (buttonID == "skybox3") Setskybox(3);
        if (buttonID == "skybox4") Setskybox(4);
        if (buttonID == "skybox5") Setskybox(5);
        if (buttonID == "skybox6") Setskybox(6);
        if (buttonID == "exittomainmenu") Runtime.Scenes.Load(0);
    }

    /// <summary>Applies preset 1 to 6; any number is recorded, and the reflection probe re-renders.</summary>
    public void Setskybox(int nummer)
    {
        skyboxnummer = nummer;
        var preset = SkyPresets.Get(nummer);
        if (preset != null)
        {
            var rs = Scene.RenderSettings;
            rs.Sky = preset.Sky;
            rs.FogColor = preset.FogColor;
            rs.FogDensity = preset.FogDensity;
            var sun = Scene.Find("Directional light");
            if (sun != null)
            {
                sun.Transform.Position = preset.SunPosition;
                sun.Transform.EulerAngles = preset.SunEuler;
                var light = sun.GetComponent<Light>();
                if (light != null)
                {
                    light.Color = preset.SunColor;
                    light.Intensity = preset.SunIntensity;
                }
            }
            rs.AmbientColor = preset.AmbientColor;
            rs.MarkChanged();
        }
        Scene.Find("Reflection Proben")?.GetComponent<ReflectionProbe>()?.RenderProbe();
    }

    /// <summary>Stamps the level about to be saved with this build's version and the current preset.</summary>
    public void spara_metadata(object? sender, LevelMetadataEventArgs args)
    {
        args.Set("Version", editorversionsnummer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        args.Set("Skybox", skyboxnummer.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
