using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>Simulated analogue video static on the FPV picture.</summary>
public sealed partial class addforce
{
    public float distamount;
    public float verticaldistposition;

    /// <summary>Range (world units) at which every step of a clear link is disturbed.</summary>
    public const float VideoRangeUnits = 1500f;

    /// <summary>What an obstacle between quad and pilot adds to the chance and strength of a disturbance.</summary>
    public const float BlockedPenalty = 0.3f;

    /// <summary>One disturbance step: distance and line of sight to the pilot drive the old-TV filters.</summary>
    public void videostatic()
    {
        if (groundkameran == null) return;
        // The antenna sits a little above the quad's centre; the pilot stands at the LOS camera.
        var a = Transform.Position + new Vector3(0, 0.2f, 0);
        var b = groundkameran.Transform.Position;
        float d = Vector3.Distance(a, b);
        bool blocked = Scene.Physics.Linecast(a, b, out _, GameObject.GetComponent<Rigidbody>());
        float s = VideoStaticMath.DisturbanceChance(d, blocked);

        var random = Runtime.Random;
        float r = random.Value;
        if (r <= 0.1f)
        {
            distamount = s * random.Value;
            verticaldistposition = random.Value;
        }
        var f = VideoStaticMath.Filter(r < s, distamount, verticaldistposition);
        if (!sbs)
        {
            Apply(fpvkameran, f);
            Apply(ghostfpvkameran, f);
        }
        else
        {
            Apply(sbscam_left, f);
            Apply(ghostsbscam_left, f);
            Apply(sbscam_right, f);
            Apply(ghostsbscam_right, f);
        }
    }

    private static void Apply(GameObject? camera, in VideoStaticMath.FilterValues f)
    {
        var tv = camera?.GetComponent<OldTvEffect>();
        if (tv == null) return;
        tv.Saturation = f.Saturation;
        tv.Noise = f.Noise;
        tv.StaticBandPosition = f.StaticBandPosition;
        tv.StaticStrength = f.StaticStrength;
    }
}

/// <summary>The video link's rules: how likely a step is disturbed, and what the filter shows on clear and disturbed steps.</summary>
public static class VideoStaticMath
{
    public readonly record struct FilterValues(float Saturation, float Noise, float StaticBandPosition, float StaticStrength);

    /// <summary>Chance that a step is disturbed, which is also the ceiling of its strength: distance/1500, +0.3 when blocked, at most 1.</summary>
    public static float DisturbanceChance(float distanceUnits, bool blocked)
    {
        float s = distanceUnits / addforce.VideoRangeUnits;
        if (blocked) s += addforce.BlockedPenalty;
        return MathF.Min(s, 1f);
    }

    /// <summary>A clear step keeps a trace of noise and a faint band; a disturbed one grows all of it with the strength.</summary>
    public static FilterValues Filter(bool disturbed, float distamount, float bandPosition) => disturbed
        ? new FilterValues(0.1f + 0.6f * distamount, 0.1f + 0.6f * distamount, bandPosition, distamount)
        : new FilterValues(0f, distamount / 40f + 0.03f, bandPosition, distamount / 40f);
}
