using System.Numerics;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>The quad X mixer with air mode: the differential is kept whole, the collective gives way.</summary>
public class MotorMixerTests
{
    [Theory]
    // collective, pitch, yaw, roll, low → motors front right, rear right, rear left, front left
    [InlineData(0.5f, 0f, 0f, 0f, 0.02f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 0f, 0.4f, 0.02f, 0.7f, 0.7f, 0.3f, 0.3f)]        // bank left: the right side up
    [InlineData(0.5f, 0.4f, 0f, 0f, 0.02f, 0.3f, 0.7f, 0.7f, 0.3f)]        // nose down: the rear up
    [InlineData(0.5f, 0f, 0.4f, 0f, 0.02f, 0.7f, 0.3f, 0.7f, 0.3f)]        // yaw on the diagonals
    [InlineData(1f, 0f, 0f, 0.4f, 0.02f, 1f, 1f, 0.6f, 0.6f)]              // full throttle: shifted down, not clipped
    [InlineData(0f, 0f, 0f, 0.4f, 0.02f, 0.42f, 0.42f, 0.02f, 0.02f)]      // zero throttle: shifted up from the idle
    [InlineData(0.5f, 0f, 0f, 2f, 0.02f, 1f, 1f, 0.02f, 0.02f)]            // more than the range: scaled to it
    [InlineData(-0.5f, 0f, 0f, 0.4f, -1f, -0.3f, -0.3f, -0.7f, -0.7f)]     // reversible: the same torque upside down
    public void Mixes_into_the_motors_range_keeping_the_differential(float collective, float pitch, float yaw, float roll, float low,
        float m0, float m1, float m2, float m3)
    {
        Span<float> shares = stackalloc float[4];
        MotorMixer.Mix(collective, new Vector3(pitch, yaw, roll), low, shares);
        Assert.Equal(new[] { m0, m1, m2, m3 }, shares.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        var back = MotorMixer.Differential(shares, 1f);
        float scale = MathF.Min(1f, (1f - low) / MathF.Max(1e-6f, MathF.Abs(pitch) + MathF.Abs(yaw) + MathF.Abs(roll)));
        Assert.Equal(new Vector3(pitch, yaw, roll) * scale, back, new Vector3Comparer());
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
