using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Tests.Physics;

/// <summary>Colliders that can have no volume (a shared level's object scaled to nothing) never stop the world.</summary>
public class DegenerateShapeTests
{
    private static readonly Vector3[] Cube =
    [
        new(-1, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(1, 0, 1),
        new(-1, 2, -1), new(1, 2, -1), new(-1, 2, 1), new(1, 2, 1),
    ];

    // Four points on the plane x = y: a box around them has size in every axis, yet the hull has no volume.
    private static readonly Vector3[] Slanted = [new(0, 0, 0), new(1, 1, 0), new(0, 0, 1), new(1, 1, 1)];

    public static TheoryData<string, float, float, float, string> Cases => new()
    {
        // points, scale x, y, z, words of the one log line
        { "cube", 0, 0, 0, "no volume" },
        { "cube", 0.72f, 0, 0.72f, "no volume" },
        { "cube", 1e-9f, 1e-9f, 1e-9f, "no volume" },
        { "slanted", 1, 1, 1, "building its shape failed" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hull_without_volume_gets_no_collider_and_one_log_line_and_the_world_steps_on(string points, float x, float y, float z, string words)
    {
        GameObject? rock = null;
        var h = PhysicsFixture.Host(s =>
        {
            var parent = s.CreateObject("Objects");
            rock = s.CreateObject("Rock", parent);
            rock.Transform.LocalScale = new Vector3(x, y, z);
            rock.AddComponent(new ConvexHullCollider { Points = points == "cube" ? Cube : Slanted });
            rock.AddComponent(new MeshRenderer { Mesh = new Mesh("rock") });
            PhysicsFixture.StaticBox(s, "Ground", new Vector3(0, -5, 0), new Vector3(50, 1, 50));
            PhysicsFixture.DynamicBox(s, "Falling", new Vector3(0, 3, 0), Vector3.One);
        });

        h.RunFrames(60);
        // Scaled again (as the editor's tools do), it is rebuilt without being reported twice.
        rock!.Transform.LocalScale = new Vector3(x, y, z) * 0.5f;
        h.RunFrames(5);

        var report = Assert.Single(h.Log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("'Objects/Rock'", report.Message);
        Assert.Contains(words, report.Message);
        Assert.True(h.Scene.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Falling", hit.Collider!.GameObject.Name);
        Assert.True(rock.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Many_hollow_colliders_at_once_are_named_three_times_and_counted()
    {
        var h = PhysicsFixture.Host(s =>
        {
            for (int i = 0; i < 50; i++)
            {
                var o = s.CreateObject("Rock " + i);
                o.Transform.LocalScale = Vector3.Zero;
                o.AddComponent(new ConvexHullCollider { Points = Cube });
            }
        });

        h.RunFrames(2);

        var lines = h.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(4, lines.Count);
        Assert.Equal("Physics: … and 47 more colliders without a collision shape.", lines[3]);
    }
}
