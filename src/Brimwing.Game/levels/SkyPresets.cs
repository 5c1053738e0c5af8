using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Levels;

/// <summary>One sky and lighting preset: sky colours, fog, sun pose and colour, ambient light.</summary>
public sealed record SkyPreset(
    SkyMaterial Sky,
    Color FogColor,
    float FogDensity,
    Vector3 SunPosition,
    Vector3 SunEuler,
    Color SunColor,
    float SunIntensity,
    Color AmbientColor);

/// <summary>The six presets. Fog, sun and ambient values are the game's fixed ones; each has its own painted sky.</summary>
public static class SkyPresets
{
    private static Color C255(int r, int g, int b) => Color.FromBytes(r, g, b);

    public static readonly SkyPreset[] All =
    {
        // 1: clear cool day, blue-grey haze
        new(new SkyMaterial { Name = "skybox1", Zenith = new Color(0.16f, 0.32f, 0.62f), Horizon = C255(150, 178, 200), Ground = C255(60, 70, 78), SunColor = new Color(1, 0.98f, 0.93f), Clouds = 0.35f },
            C255(65, 95, 121), 0.0045f, new Vector3(2092, 2921, -7000), new Vector3(22, 344, 169), C255(255, 252, 247), 1.2f, new Color(0.3f, 0.3f, 0.3f)),
        // 2: bright summer day with fair-weather clouds
        new(new SkyMaterial { Name = "skybox2", Zenith = new Color(0.2f, 0.42f, 0.78f), Horizon = C255(178, 196, 210), Ground = C255(80, 84, 80), SunColor = new Color(1, 0.97f, 0.88f), Clouds = 0.45f },
            C255(100, 118, 131), 0.0045f, new Vector3(4500, 11070, 15210), new Vector3(36, 557, 335), C255(255, 255, 255), 1.2f, new Color(0.3f, 0.24f, 0.2f)),
        // 3: dusty low sun over sand, dim and warm
        new(new SkyMaterial { Name = "skybox3", Zenith = C255(70, 84, 104), Horizon = C255(168, 150, 120), Ground = C255(70, 62, 52), SunColor = new Color(1, 0.86f, 0.6f), Clouds = 0.2f },
            C255(55, 60, 62), 0.0045f, new Vector3(11400, 697, -5380), new Vector3(9, 295, 143), C255(255, 240, 190), 1.0f, new Color(0.22f, 0.24f, 0.26f)),
        // 4: flat grey overcast
        new(new SkyMaterial { Name = "skybox4", Zenith = C255(112, 118, 116), Horizon = C255(150, 155, 148), Ground = C255(70, 72, 68), SunColor = new Color(0.9f, 0.9f, 0.88f), Clouds = 0.9f },
            C255(101, 106, 99), 0.0045f, new Vector3(1829, 4633, 6620), new Vector3(146, 14, -6), C255(255, 255, 255), 1.0f, new Color(0.33f, 0.33f, 0.33f)),
        // 5: night: near-black with stars and a dim moon
        new(new SkyMaterial { Name = "skybox5", Zenith = C255(4, 6, 14), Horizon = C255(18, 22, 34), Ground = C255(4, 5, 6), SunColor = new Color(0.7f, 0.75f, 0.85f), Clouds = 0.05f, Stars = true },
            C255(5, 6, 8), 0.0045f, new Vector3(136, 5227, 3638), new Vector3(56, -179, -184), C255(50, 53, 60), 1.0f, Color.FromBytes(15, 20, 30)),
        // 6: hazy bright high sun
        new(new SkyMaterial { Name = "skybox6", Zenith = C255(96, 140, 190), Horizon = C255(196, 214, 228), Ground = C255(110, 118, 120), SunColor = new Color(1, 0.98f, 0.95f), Clouds = 0.25f },
            C255(112, 146, 174), 0.003f, new Vector3(574, 9240, 1336), new Vector3(76, 182, 178), C255(255, 250, 245), 0.65f, new Color(0.6f, 0.6f, 0.6f)),
    };

    /// <summary>Preset 1 to 6, or null for any other number.</summary>
    public static SkyPreset? Get(int number) => number >= 1 && number <= 6 ? All[number - 1] : null;
}
