/*
 * Checks the quadcopter model that QuadModel builds: its size, its named parts, its translucent
 * ghost version and the behaviour of its spinning props. The first two tests build the model
 * directly in an empty scene and inspect the result. The last builds it while a scene loads and
 * then steps frames of fixed length, because a prop turns and changes its mesh only as frames run.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Models;
using static Brimwing.Tests.Content.ContentFixture;

namespace Brimwing.Tests.Content;

public class QuadModelTests
{
    [Fact]
    public void Model_fits_the_flight_collider_with_four_props_a_camera_mount_and_a_lean_mesh()
    {
        var scene = EmptyScene();
        var parent = scene.CreateObject("qav250");
        var model = QuadModel.Build(scene, parent, new Color32(220, 40, 40), translucent: false);
        Assert.Same(parent, model.Parent);

        var renderers = All<MeshRenderer>(model);
        foreach (var r in renderers) Assert.Null(MeshFault(r.Mesh!));
        Assert.InRange(Triangles(model), 200, 1500);
        // Transparency is allowed only on meshes named "prop disc"; every other part of the solid
        // model has to be opaque.
        Assert.All(renderers, r => Assert.False(r.Material.Transparent && r.Mesh!.Name != "prop disc"));
        Assert.Empty(All<Collider>(model));

        var (min, max) = RenderBounds(model);
        Assert.True(max.X <= 0.16f && min.X >= -0.16f && max.Z <= 0.16f && min.Z >= -0.16f, $"bounds {min} {max}");
        Assert.True(max.Y < 0.06f && min.Y > -0.04f, $"bounds {min} {max}");

        var directions = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var prop = model.FindChild("Prop " + i);
            Assert.NotNull(prop);
            var spinner = prop!.GetComponent<PropSpinner>();
            Assert.NotNull(spinner);
            directions.Add(spinner!.Direction);
            var p = prop.Transform.LocalPosition;
            // Twice the distance from the centre in the horizontal plane is the diagonal between
            // opposite props, 0.255, so each sits about 0.1275 out.
            Assert.Equal(0.255f, 2 * MathF.Sqrt(p.X * p.X + p.Z * p.Z), 2);
        }
        // Exactly two of the four props must turn in the positive direction.
        Assert.Equal(2, directions.FindAll(d => d > 0).Count);

        var mount = model.FindChild("CameraMount")!;
        Assert.NotNull(mount);
        Assert.True(mount.Transform.LocalPosition.Z > 0.05f && mount.Transform.LocalPosition.Y > 0);
        Assert.Equal(Vector3.UnitZ, mount.Transform.Forward);
        Assert.True(model.FindChild("LED")!.GetComponent<MeshRenderer>()!.Material.Unlit);
    }

    [Fact]
    public void Ghost_is_translucent_and_shares_meshes_with_the_player()
    {
        var scene = EmptyScene();
        var player = QuadModel.Build(scene, null, new Color32(40, 40, 40), translucent: false);
        var ghost = QuadModel.Build(scene, null, new Color32(40, 200, 255), translucent: true);
        var pr = All<MeshRenderer>(player);
        var gr = All<MeshRenderer>(ghost);
        Assert.Equal(pr.Count, gr.Count);
        // Pairing by index relies on both builds adding their renderers in the same order. The
        // count check above keeps the index within range.
        for (int i = 0; i < pr.Count; i++)
        {
            Assert.Same(pr[i].Mesh, gr[i].Mesh);
            // A shared material would make the player's own model translucent together with the
            // ghost.
            Assert.NotSame(pr[i].Material, gr[i].Material);
            Assert.True(gr[i].Material.Transparent);
            Assert.InRange(gr[i].Material.Color.A, 0.3f, 0.45f);
        }
    }

    [Fact]
    public void Props_turn_at_the_set_speed_and_blur_into_a_disc_when_fast()
    {
        PropSpinner? spinner = null;
        // The spinner is assigned inside the scene callback, so it is null until Load has run.
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "Quad", s =>
            spinner = QuadModel.Build(s, null, new Color32(200, 200, 200), false).FindChild("Prop 1")!.GetComponent<PropSpinner>()),
            frameSeconds: 0.01);
        h.Load(0);
        var renderer = spinner!.GameObject.GetComponent<MeshRenderer>()!;
        var blades = renderer.Mesh;

        // 500 rpm = 3000 °/s: 30° in one 0.01 s frame, the other way round for this prop.
        spinner.Rpm = 500;
        h.RunFrame();
        var forward = spinner.Transform.LocalRotation;
        // W of a rotation is the cosine of half its angle: 30° gives about 0.966. Abs drops the
        // sign, so the direction is not checked, and Clamp stops a rounding error above 1 from
        // turning Acos into NaN.
        Assert.Equal(30f, 2 * MathF.Acos(Math.Clamp(MathF.Abs(forward.W), 0, 1)) * MathUtil.Rad2Deg, 1);
        Assert.Same(blades, renderer.Mesh);
        Assert.False(spinner.IsBlurred);

        // At this speed the prop turns 1200° in one frame, more than three full turns.
        spinner.Rpm = 20000;
        h.RunFrame();
        Assert.True(spinner.IsBlurred);
        Assert.NotSame(blades, renderer.Mesh);
        Assert.True(renderer.Material.Transparent);

        // The first value arrives while the prop is still blurred, so the blades must come back.
        // Infinity must not count as fast, and neither may a large negative speed.
        foreach (float hostile in new[] { float.NaN, float.PositiveInfinity, -5000f })
        {
            spinner.Rpm = hostile;
            h.RunFrame();
            Assert.False(spinner.IsBlurred);
            Assert.Same(blades, renderer.Mesh);
            Assert.True(float.IsFinite(spinner.Transform.LocalRotation.W));
        }
    }
}
