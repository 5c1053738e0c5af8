/*
 * Reduces render settings and a light list to one read-only value holding sun, ambient, fog and
 * sky numbers. From fills it in one pass: the first directional light gives the sun, the sky
 * material or a fallback gives the gradient colours, and HemisphereLight combines these into two
 * ambient terms.
 */
using System.Numerics;
using EngineColor = Brimwing.Engine.Rendering.Color;

namespace Brimwing.Desktop.Rendering;

/// <summary>The scene's light, sky and fog in raylib space.</summary>
internal readonly struct SceneLighting
{
    public Vector3 LightDirection { get; init; }
    public Vector3 LightColor { get; init; }
    public Vector3 AmbientSky { get; init; }
    public Vector3 AmbientGround { get; init; }
    public Vector3 FogColor { get; init; }
    /// <summary>
    /// Zero when fog is off, and a negative setting is raised to zero, so this number alone tells a
    /// shader whether to fog.
    /// </summary>
    public float FogDensity { get; init; }
    public bool HasSky { get; init; }
    public Vector3 Zenith { get; init; }
    public Vector3 Horizon { get; init; }
    public Vector3 Ground { get; init; }
    public Vector3 SunColor { get; init; }
    public float Clouds { get; init; }
    public bool Stars { get; init; }

    public static SceneLighting From(RenderSettings rs, List<Light> lights)
    {
        Light? sun = null;
        // List order decides: later directional lights add nothing here. With none, the light is
        // black and its direction points straight down, so it stays a unit vector.
        foreach (var l in lights) if (l.Type == LightType.Directional) { sun = l; break; }
        var sky = rs.Sky;
        var defaults = sky ?? FallbackSky;
        var light = sun != null ? V(sun.Color) * sun.Intensity : Vector3.Zero;
        var (ambientSky, ambientGround) = HemisphereLight.From(V(rs.AmbientColor), V(defaults.Zenith), V(defaults.Ground), light);
        return new SceneLighting
        {
            LightDirection = sun != null ? Vector3.Normalize(Mirror.Point(sun.Transform.Forward)) : new Vector3(0, -1, 0),
            LightColor = light,
            AmbientSky = ambientSky,
            AmbientGround = ambientGround,
            FogColor = V(rs.FogColor),
            FogDensity = rs.Fog ? Math.Max(0, rs.FogDensity) : 0,
            HasSky = sky != null,
            Zenith = V(defaults.Zenith),
            Horizon = V(defaults.Horizon),
            Ground = V(defaults.Ground),
            SunColor = V(defaults.SunColor),
            Clouds = Math.Clamp(defaults.Clouds, 0, 1),
            Stars = defaults.Stars,
        };
    }

    private static readonly SkyMaterial FallbackSky = new();
    private static Vector3 V(EngineColor c) => new(c.R, c.G, c.B);
}
