/*
 * Checks the pure stick functions of StickMath one at a time, with no scene or host. The rows hold
 * inputs with hand-worked results, chosen around the places where a function changes its
 * behaviour: limits, the centre, dead-zone edges, NaN and a scale of zero. The expo curve is the
 * one part with two steps: a table is filled for a pair of settings and then read through an index
 * computed from the stick.
 */
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>Slot conditioning, dead zone, throttle mappings and the expo curve against the worked values.</summary>
public class StickMathTests
{
    /// <summary>
    /// The rows fit ((1 - e)·a + e·a³)·(1 - s) / (1 - s·|a|). With 0.5 for all three, the first
    /// factor is 0.25 + 0.0625 = 0.3125, and 0.5 / 0.75 scales it to 0.2083333. Full deflection
    /// stays at 1 whatever the settings, and the sign follows the stick.
    /// </summary>
    public static TheoryData<float, float, float, float> ExpoCases => new()
    {
        // a, expo, superexpo, expected
        { 0.25f, 0.5f, 0.5f, 0.0758929f },
        { 0.5f, 0.5f, 0.5f, 0.2083333f },
        { 0.75f, 0.5f, 0.5f, 0.46875f },
        { 0.9f, 0.5f, 0.5f, 0.7404545f },
        { 1f, 0.5f, 0.5f, 1f },
        { -0.5f, 0.5f, 0.5f, -0.2083333f },
        { 0.5f, 0f, 0f, 0.5f },
        { 0.5f, 1f, 0f, 0.125f },
        { 0.5f, 0f, 0.5f, 0.3333333f },
        { -1f, 0.3f, 0.8f, -1f },
    };

    [Theory]
    [MemberData(nameof(ExpoCases))]
    public void Expo_table_holds_the_worked_values(float a, float e, float s, float expected)
    {
        var table = new float[StickMath.ExpoTableLength];
        StickMath.FillExpoTable(table, e, s);
        Assert.Equal(expected, table[StickMath.ExpoIndex(a)], 6);
        // Full stick reads entry 2000, so entry 2001 lies beyond the curve and has to stay zero.
        // Entry 1000 is the centred stick.
        Assert.Equal(0f, table[2001]);
        Assert.Equal(0f, table[1000]);
    }

    /// <summary>
    /// The stick is scaled by 1000 and truncated before the offset of 1000 is added: -0.0004 gives
    /// 0 and so 1000, while truncating after the addition would give 999. The 0.9 row also depends
    /// on float rounding, as 0.9f lies just below 0.9 and a product taken in double would truncate
    /// to 899. NaN reads the centre.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 2000)]
    [InlineData(1f, 2000)]
    [InlineData(-1f, 0)]
    [InlineData(-3f, 0)]
    [InlineData(-0.0004f, 1000)]
    [InlineData(0.0009f, 1000)]
    [InlineData(-0.0015f, 999)]
    [InlineData(0.25f, 1250)]
    [InlineData(0.9f, 1900)]
    [InlineData(float.NaN, 1000)]
    public void Expo_index_truncates_toward_zero_and_clamps(float stick, int index) =>
        Assert.Equal(index, StickMath.ExpoIndex(stick));

    /// <summary>
    /// The rows bracket each level's edge: about 0.09 for level 1, 0.05 for level 2 and 0.02 for
    /// level 3. Levels 0 and 7 have no dead zone. Output jumps at the edge instead of growing from
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(1, 0.089f, 0f)]
    [InlineData(1, -0.089f, 0f)]
    [InlineData(1, 0.2f, 0.2f)]
    [InlineData(1, 0.09f, 0.09f)]     // the float 0.09 lies just above the double 0.09: outside, unchanged
    [InlineData(2, 0.049f, 0f)]
    [InlineData(2, 0.051f, 0.051f)]
    [InlineData(3, 0.019f, 0f)]
    [InlineData(3, -0.021f, -0.021f)]
    [InlineData(0, 0.001f, 0.001f)]
    [InlineData(7, 0.001f, 0.001f)]
    public void Dead_zone_zeroes_strictly_inside_and_passes_the_rest_unscaled(int level, float v, float expected) =>
        Assert.Equal(expected, StickMath.ApplyDeadZone(v, level));

    [Theory]
    // conditioned, zero at bottom, 3D, expected after the mapping (and after the 3D mapping for 3D)
    [InlineData(-0.4f, false, false, 0f)]
    [InlineData(0.4f, false, false, 0.4f)]
    [InlineData(-0.4f, true, false, 0.3f)]
    [InlineData(0.4f, true, false, 0.7f)]
    [InlineData(-1f, true, false, 0f)]
    [InlineData(-0.4f, false, true, -0.4f)]
    [InlineData(-0.4f, true, true, -0.4f)]
    [InlineData(1f, false, true, 1f)]
    public void Throttle_mappings(float conditioned, bool zeroAtBottom, bool mode3d, float expected)
    {
        // With zero at the bottom, the result is (v + 1) / 2, so -0.4 gives 0.3; without it,
        // negative values become 0. In 3D both calls together must give the stick back, whatever
        // zeroAtBottom says.
        float v = StickMath.MapThrottle(conditioned, zeroAtBottom, mode3d);
        if (mode3d) v = StickMath.Map3D(v);
        Assert.Equal(expected, v, 6);
    }

    /// <summary>
    /// The raw value is divided by the scale, its sign is turned, and trim is added as hundredths.
    /// For 0.5 at 200 % that is 0.25, inverted -0.25, and trim -10 makes it -0.35; trim is
    /// therefore not inverted with the axis. The 0.8 row reaches 1.6 and is clamped to 1.
    /// </summary>
    [Theory]
    // raw, scale %, inverse, trim, yaw slot, expected
    [InlineData(0.3f, 100, 1, 0, false, -0.3f)]
    [InlineData(0.3f, 100, 1, 0, true, 0.3f)]      // yaw: negated once more, so default inversion gives +raw
    [InlineData(0.3f, 50, 0, 0, false, 0.6f)]
    [InlineData(0.8f, 50, 0, 0, false, 1f)]
    [InlineData(-0.2f, 100, 0, 15, false, -0.05f)]
    [InlineData(0.5f, 200, 1, -10, false, -0.35f)]
    [InlineData(0.01f, 0, 0, 0, false, 0f)]        // scale 0: the axis reads 0 rather than full deflection
    [InlineData(float.NaN, 100, 0, 0, false, 0f)]
    public void Slot_conditioning(float raw, int scale, int inverse, int trim, bool yawSlot, float expected) =>
        Assert.Equal(expected, StickMath.ConditionSlot(raw, scale, inverse, trim, yawSlot), 6);

    [Fact]
    public void Scale_alone_gives_the_value_before_the_clamp() =>
        Assert.Equal(0.6f, StickMath.ScaleOnly(0.3f, 50, yawSlot: false), 6);
}
