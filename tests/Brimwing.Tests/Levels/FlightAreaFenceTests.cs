using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Levels;

namespace Brimwing.Tests.Levels;

/// <summary>The glowing grid at the flight area's edge on the field (its terrain 0 to 500 on x and z).</summary>
public sealed class FlightAreaFenceTests
{
    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(15f, FlightAreaFence.MaxAlpha / 2)]
    [InlineData(0f, FlightAreaFence.MaxAlpha)]
    [InlineData(-5f, FlightAreaFence.MaxAlpha)]
    public void It_fades_in_over_the_last_30_units_before_the_push_back(float inside, float alpha) =>
        Assert.Equal(alpha, FlightAreaFence.Fade(inside), 4);

    [Fact]
    public void The_side_the_quad_nears_glows_where_the_quad_is_before_the_quad_meets_the_push_back()
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        Assert.True(SceneTable.PrepareLevelShortcut(h.Runtime, "field"));
        h.Load(SceneTable.FlightSceneName);
        h.RunSteps(25);
        h.Runtime.Time.TimeScale = 0;
        var fence = h.Scene.FindComponent<FlightAreaFence>()!;
        var quad = h.Scene.Find("qav250")!.Transform;

        quad.Position = new Vector3(250, 20, 250);
        h.RunFrame();
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, fence.Strength(i)));
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(h.Scene.Find("Fence " + i)!.GetComponent<MeshRenderer>()!.Enabled));

        // 12 units inside the west line (x = 10) and 100 from the south one: only the west grid, across the quad's way.
        quad.Position = new Vector3(22, 20, 100.7f);
        h.RunFrame();
        Assert.Equal(FlightAreaFence.Fade(12), fence.Strength(0), 4);
        Assert.Equal((0f, 0f, 0f), (fence.Strength(1), fence.Strength(2), fence.Strength(3)));
        var west = h.Scene.Find("Fence 0")!.Transform;
        Assert.Equal(new Vector3(10, 21, 102), west.Position);
        Assert.True(Vector3.Dot(west.Forward, Vector3.UnitX) > 0.999f, "it faces into the area");

        // In the corner both sides show; past the line the grid is at its brightest.
        quad.Position = new Vector3(5, 20, 495);
        h.RunFrame();
        Assert.Equal(FlightAreaFence.MaxAlpha, fence.Strength(0), 4);
        Assert.Equal(FlightAreaFence.MaxAlpha, fence.Strength(3), 4);
    }
}
