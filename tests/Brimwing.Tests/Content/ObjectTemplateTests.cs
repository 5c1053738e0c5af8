/*
 * Holds the object palette to the rules that levels depend on: sound meshes, permitted colliders,
 * clear openings, fixed sizes, clamped variations and tints that stay on one object. One theory
 * runs over the palette's own list, while the size and height theories name chosen templates with
 * their expected numbers. Tests build in a new empty scene and measure through ContentFixture in
 * world space, so they rely on a fresh instance standing unrotated at the origin. Meshes and hull
 * points are shared between instances, but colliders and tints must not be.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Templates;
using static Brimwing.Tests.Content.ContentFixture;

namespace Brimwing.Tests.Content;

public class ObjectTemplateTests
{
    /// <summary>Triangle budgets: software rendering cost is dominated by triangles.</summary>
    private static int Budget(TemplateInfo info) => info.Path switch
    {
        "Objects/Props/Lattice Tower" => 3000,
        "Objects/Nature/Rock" => 120,
        "Objects/Buildings/Wall" or "Objects/Buildings/Wall Window" or "Objects/Buildings/Wall Door"
            or "Objects/Buildings/Floor Slab" or "Objects/Buildings/Pillar" => 100,
        _ when info.Path.StartsWith("Objects/Nature/", StringComparison.Ordinal) && info.Path.EndsWith("Tree", StringComparison.Ordinal) => 400,
        _ => 600,
    };

    /// <summary>
    /// Yields one case per template and variation index, read from the palette itself, so a
    /// template added there is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> EveryVariation()
    {
        foreach (var info in ObjectTemplates.All)
            for (int v = 0; v < info.VariationCount; v++)
                yield return new object[] { info.Path, v };
    }

    [Theory]
    [MemberData(nameof(EveryVariation))]
    public void Every_template_variation_builds_sound_meshes_and_allowed_colliders(string path, int variation)
    {
        var scene = EmptyScene();
        var info = ObjectTemplates.Find(path)!;
        Assert.True(ObjectTemplates.TryInstantiate(scene, path, variation, out var root));
        Assert.Equal(path, root.Name);
        // The root carries the full path as its name, slashes included, and a lookup by that name
        // has to lead back to the same object.
        Assert.Same(root, scene.Find(path));

        var renderers = All<MeshRenderer>(root);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers) Assert.Null(MeshFault(r.Mesh!));
        // The lower bound of 1 rejects renderers that draw nothing. Budget takes its first
        // matching arm: Rock gets 120 by its exact path, Pine Tree 400 by its ending, and Bush
        // falls to the default 600.
        Assert.InRange(Triangles(root), 1, Budget(info));

        var colliders = All<Collider>(root);
        // A template without colliders passes this loop; only gates and gate frames are required
        // further down to have some.
        foreach (var c in colliders)
        {
            switch (c)
            {
                case BoxCollider b:
                    Assert.True(b.Size.X > 0 && b.Size.Y > 0 && b.Size.Z > 0, path + ": box size " + b.Size);
                    break;
                case SphereCollider s:
                    Assert.True(s.Radius > 0);
                    break;
                case CapsuleCollider cap:
                    // Height includes both round caps, so a radius of 0.5 needs a height of at
                    // least 1. At exactly 1 the capsule is a sphere, which is still accepted.
                    Assert.True(cap.Radius > 0 && cap.Height >= 2 * cap.Radius, path + ": capsule shorter than its caps");
                    break;
                case ConvexHullCollider h:
                    // Four points are the fewest that can enclose a volume.
                    Assert.True(h.Points.Length >= 4, path + ": hull of " + h.Points.Length + " points");
                    // The sum is NaN or infinite as soon as one coordinate is, so a single check
                    // covers all three.
                    Assert.All(h.Points, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
                    break;
                // A new collider type fails here until it gets a case with its own validity rule.
                default:
                    Assert.Fail(path + ": collider kind " + c.GetType().Name + " is not allowed");
                    break;
            }
        }

        if (info.Category == TemplateCategories.Gates)
        {
            // Single also proves that the markers and other children bring no collider of their
            // own, and IsType demands exactly a box.
            var trigger = Assert.IsType<BoxCollider>(Assert.Single(colliders));
            Assert.Same(root, trigger.GameObject);
            Assert.True(trigger.IsTrigger);
            // The gate is one unit wide and high around its origin, so scaling the object gives
            // the gate's width and height directly. The trigger reaches 0.2 to either side of the
            // gate plane.
            Assert.Equal(new Vector3(1, 1, 0.4f), trigger.Size);
            Assert.Equal(Vector3.Zero, trigger.Center);
            Assert.NotNull(root.GetComponent<MeshRenderer>());
            Assert.True(root.ChildCount >= 2);
            // Child order is part of the contract: the tint and origin tests below fetch the
            // markers by index 0 and 1, not by name.
            Assert.Equal("Marker", root.GetChild(0).Name);
            Assert.Equal("BackMarker", root.GetChild(1).Name);
            Assert.True(root.GetChild(0).GetComponent<MeshRenderer>()!.Material.Unlit);
        }
        else
        {
            // A trigger in ordinary scenery fails here. The check also passes when the template
            // has no colliders at all.
            Assert.All(colliders, c => Assert.False(c.IsTrigger, path + " has a trigger"));
        }

        if (info.Category == TemplateCategories.GateFrames)
        {
            Assert.NotEmpty(colliders);
            // The opening checks below use InsideAnyBox, which sees box colliders only; a hull or
            // sphere in a frame would go unnoticed there.
            Assert.All(colliders, c => Assert.IsType<BoxCollider>(c));
        }

        // Openings are flyable: centre and points 40 % of the way to each edge are clear, and just past each side edge is solid.
        if (info.OpeningSize is { } size)
        {
            Assert.NotEmpty(info.OpeningCenters);
            // OpeningCenter has to repeat the first entry of the list, so code using the single
            // value and code using the list agree on the main opening.
            Assert.Equal(info.OpeningCenter, info.OpeningCenters[0]);
            foreach (var c in info.OpeningCenters)
            {
                // With an opening 2 wide, the side probes lie 0.8 from the centre, inside the edge
                // at 1.0. Centres are passed as world points without a transform, which holds only
                // for a root at the origin.
                foreach (var p in new[] { c, c + new Vector3(size.X * 0.4f, 0, 0), c - new Vector3(size.X * 0.4f, 0, 0),
                             c + new Vector3(0, size.Y * 0.4f, 0), c - new Vector3(0, size.Y * 0.4f, 0) })
                    if (info.Category != TemplateCategories.Gates)
                        Assert.False(InsideAnyBox(root, p), path + ": opening point " + p + " is inside a collider");
                // InsideAnyBox does not look at IsTrigger, so a gate's own trigger would count as
                // solid. Gates are therefore left out of both the clear and the solid checks.
                if (info.Category == TemplateCategories.Gates) continue;
                // For the same opening 2 wide this probes at 1.1, so the frame must begin within
                // 0.1 of the edge and be thick enough to contain the point. Top and bottom are not
                // probed.
                Assert.True(InsideAnyBox(root, c + new Vector3(size.X / 2 + 0.1f, 0, 0)), path + ": nothing solid right of the opening");
                Assert.True(InsideAnyBox(root, c - new Vector3(size.X / 2 + 0.1f, 0, 0)), path + ": nothing solid left of the opening");
            }
        }
    }

    [Fact]
    public void Palette_has_every_category_gates_0_to_32_and_unknown_paths_create_nothing()
    {
        var categories = new HashSet<string>();
        foreach (var i in ObjectTemplates.All)
        {
            categories.Add(i.Category);
            // A count of zero would make EveryVariation yield no case for the template, and it
            // would go untested without any failure.
            Assert.True(i.VariationCount >= 1);
            Assert.False(string.IsNullOrWhiteSpace(i.DisplayName) || string.IsNullOrWhiteSpace(i.Description));
        }
        Assert.Superset(categories, new HashSet<string> { "Gates", "Game Logic", "Gate frames", "Nature", "Buildings", "Props", "Water" });
        // The range includes both ends, which makes 33 gates; 33 and -1 below are the first
        // numbers outside it.
        for (int n = 0; n <= 32; n++) Assert.NotNull(ObjectTemplates.Find("Objects/Game Logic/Gate " + n));

        var scene = EmptyScene();
        // Lookup has to be exact: a change of case or one trailing space is already a different
        // path.
        foreach (var bad in new[] { "Objects/Game Logic/Gate 33", "Objects/Game Logic/Gate -1", "objects/nature/rock", "", "Objects/Nature/Rock " })
        {
            Assert.False(ObjectTemplates.TryInstantiate(scene, bad, 0, out var o), bad);
            Assert.Null(o);
        }
        Assert.False(ObjectTemplates.TryInstantiate(scene, null!, 0, out _));
        // Checked once after all the failed attempts, which share this scene, so an object left
        // behind by any of them shows up here.
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void Variation_indices_from_a_level_are_clamped_and_instances_share_meshes()
    {
        var scene = EmptyScene();
        const string pine = "Objects/Nature/Pine Tree";
        // Each call creates another object in the same scene, so the Same assertions below compare
        // meshes of different objects and thereby prove sharing.
        Mesh MeshOf(int variation)
        {
            Assert.True(ObjectTemplates.TryInstantiate(scene, pine, variation, out var o));
            return o.GetComponent<MeshRenderer>()!.Mesh!;
        }
        var first = MeshOf(0);
        var last = MeshOf(2);
        Assert.NotSame(first, last);
        Assert.NotSame(first, MeshOf(1));
        // Indices below the range go to the first variation and those above it to the last. The
        // extreme integers would expose index arithmetic that overflows before it clamps.
        foreach (int v in new[] { -1, int.MinValue }) Assert.Same(first, MeshOf(v));
        foreach (int v in new[] { 3, 1000, int.MaxValue }) Assert.Same(last, MeshOf(v));
        Assert.Same(first, MeshOf(0));
        ObjectTemplates.TryInstantiate(scene, pine, 99, out var clamped);
        // The instance records the index actually used, 2, and not the requested 99.
        Assert.Equal(2, clamped.GetComponent<TemplateInstance>()!.Variation);
        // Clamping 5 to 0 means the cone has a single variation, numbered 0.
        Assert.Equal(0, ObjectTemplates.ClampVariation(ObjectTemplates.Find("Objects/Props/Cone")!, 5));

        // Hull points are shared too; colliders themselves are per instance.
        ObjectTemplates.TryInstantiate(scene, "Objects/Nature/Rock", 1, out var a);
        ObjectTemplates.TryInstantiate(scene, "Objects/Nature/Rock", 1, out var b);
        Assert.Same(a.GetComponent<ConvexHullCollider>()!.Points, b.GetComponent<ConvexHullCollider>()!.Points);
        Assert.NotSame(a.GetComponent<ConvexHullCollider>(), b.GetComponent<ConvexHullCollider>());
    }

    [Fact]
    public void A_tint_colours_only_its_object_replaces_earlier_tints_and_survives_hostile_values()
    {
        var scene = EmptyScene();
        ObjectTemplates.TryInstantiate(scene, "Objects/Props/Container", 0, out var a);
        ObjectTemplates.TryInstantiate(scene, "Objects/Props/Container", 0, out var b);
        var ra = a.GetComponent<MeshRenderer>()!;
        var rb = b.GetComponent<MeshRenderer>()!;
        // The reference colour comes from b, which is never tinted, so it stays valid through the
        // whole test.
        var baseColor = rb.Material.Color;

        ObjectTemplates.ApplyTint(a, new Vector3(0.5f, 0.25f, 1f));
        // The second identical call is deliberate: if tints multiplied up, red would be at 0.25 of
        // the base colour instead of 0.5.
        ObjectTemplates.ApplyTint(a, new Vector3(0.5f, 0.25f, 1f));
        Assert.Equal(baseColor * new Color(0.5f, 0.25f, 1f), ra.Material.Color);
        Assert.Equal(baseColor, rb.Material.Color);
        // The mesh remains shared after tinting, so the colour has to live in a material that
        // belongs to a alone.
        Assert.Same(ra.Mesh, rb.Mesh);

        ObjectTemplates.ApplyTint(a, new Vector3(float.NaN, float.PositiveInfinity, -3f));
        // NaN and infinity become 1, which leaves that channel untinted, while the finite -3 is
        // clamped to 0.
        Assert.Equal(baseColor * new Color(1f, 1f, 0f), ra.Material.Color);
        ObjectTemplates.ApplyTint(a, new Vector3(7f, 0.5f, float.NegativeInfinity));
        // Here 7 is clamped to 1, and negative infinity also becomes 1, not 0, because it is not
        // finite. Blue returns from 0 to full, which shows that the earlier tint was replaced.
        Assert.Equal(baseColor * new Color(1f, 0.5f, 1f), ra.Material.Color);

        // A gate's markers keep their colour; its volume takes the tint.
        ObjectTemplates.TryInstantiate(scene, "Objects/Game Logic/Gate 4", 0, out var gate);
        var marker = gate.GetChild(0).GetComponent<MeshRenderer>()!;
        var markerColor = marker.Material.Color;
        ObjectTemplates.ApplyTint(gate, new Vector3(0, 0, 1));
        Assert.Equal(markerColor, marker.Material.Color);
        // A tint with red 0 gives red 0 whatever the base colour is, so no reference value is
        // needed.
        Assert.Equal(0f, gate.GetComponent<MeshRenderer>()!.Material.Color.R);
    }

    /// <summary>
    /// The sizes level authoring relies on (bounding box of what is drawn), with the bottom at y 0 (a wall's outer face
    /// reaches 0.3 lower, over the slab it stands on, and a centimetre proud).
    /// </summary>
    [Theory]
    [InlineData("Objects/Props/Container", 0, 2.4f, 2.6f, 6.1f, 0.06f)]
    [InlineData("Objects/Props/Pole", 0, 0.15f, 6f, 0.15f, 0.01f)]
    [InlineData("Objects/Props/Cone", 0, 0.36f, 0.5f, 0.36f, 0.05f)]
    [InlineData("Objects/Props/Tyre Stack", 0, 0.8f, 1.0f, 0.8f, 0.05f)]
    [InlineData("Objects/Props/Ramp", 0, 2f, 1.5f, 4f, 0.08f)]
    [InlineData("Objects/Props/Barrel", 0, 0.6f, 0.9f, 0.6f, 0.01f)]
    [InlineData("Objects/Props/Pallet Stack", 0, 1.2f, 1.0f, 1.2f, 0.01f)]
    [InlineData("Objects/Props/Power Pole", 0, 3f, 9f, 0.3f, 0.02f)]
    [InlineData("Objects/Buildings/Wall", 0, 4f, 3.3f, 0.31f, 0.001f)]
    [InlineData("Objects/Buildings/Wall Broken", 1, 4f, 3.3f, 0.31f, 0.001f)]
    [InlineData("Objects/Buildings/Floor Slab", 0, 4f, 0.3f, 4f, 0.001f)]
    [InlineData("Objects/Buildings/Pillar", 0, 0.4f, 3f, 0.4f, 0.001f)]
    [InlineData("Objects/Buildings/Stairs", 0, 1.5f, 3f, 4f, 0.001f)]
    [InlineData("Objects/Gates/Square Gate", 1, 3f, 3.8f, 1f, 0.001f)]
    [InlineData("Objects/Decoration/Water", 0, 1f, 0f, 1f, 0.001f)]
    public void Contract_sizes_hold(string path, int variation, float x, float y, float z, float tolerance)
    {
        Assert.True(ObjectTemplates.TryInstantiate(EmptyScene(), path, variation, out var o));
        var (min, max) = RenderBounds(o);
        var size = max - min;
        // Each axis is held to the row's tolerance on its own, so a surplus in one cannot make up
        // for a shortfall in another.
        Assert.True(MathF.Abs(size.X - x) <= tolerance && MathF.Abs(size.Y - y) <= tolerance && MathF.Abs(size.Z - z) <= tolerance,
            $"{path}: size {size}, expected ({x}, {y}, {z})");
        // The prefix covers both wall rows. Starting at -0.3 with a height of 3.3, their top lies
        // at y 3. Other templates may sink up to 0.05 into the ground but rise no more than 0.001
        // above it.
        if (path.StartsWith("Objects/Buildings/Wall", StringComparison.Ordinal)) Assert.Equal(-0.3f, min.Y, 3);
        else Assert.InRange(min.Y, -0.05f, 0.001f);
        // The sum of both ends is twice the centre's offset, so the limit of 0.1 allows the middle
        // to lie 0.05 off x 0.
        Assert.InRange(MathF.Abs(min.X + max.X), 0, 0.1f);
    }

    /// <summary>Natural shapes only need to be about the size the palette promises.</summary>
    [Theory]
    [InlineData("Objects/Nature/Pine Tree", 8f, 0.5f)]
    [InlineData("Objects/Nature/Broadleaf Tree", 7f, 1f)]
    [InlineData("Objects/Nature/Bush", 1.2f, 0.25f)]
    [InlineData("Objects/Nature/Rock", 1.5f, 0.3f)]
    [InlineData("Objects/Nature/Boulder", 4f, 0.6f)]
    [InlineData("Objects/Nature/Rock Spire", 18f, 1f)]
    [InlineData("Objects/Nature/Mesa Rock", 12f, 0.5f)]
    [InlineData("Objects/Nature/Cactus", 3f, 0.5f)]
    [InlineData("Objects/Props/Lattice Tower", 40f, 5f)]
    [InlineData("Objects/Props/Flag", 4f, 0.1f)]
    public void Natural_heights_are_about_right(string path, float height, float tolerance)
    {
        // Only variation 0 is measured; other variations are not held to these heights.
        Assert.True(ObjectTemplates.TryInstantiate(EmptyScene(), path, 0, out var o));
        var (min, max) = RenderBounds(o);
        // The tolerance applies both ways: a pine of 8 with 0.5 may be drawn from 7.5 to 8.5 high.
        Assert.InRange(max.Y - min.Y, height - tolerance, height + tolerance);
        Assert.InRange(min.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Odd_origins_wire_runs_along_z_and_a_gate_is_centred()
    {
        var scene = EmptyScene();
        ObjectTemplates.TryInstantiate(scene, "Objects/Props/Wire", 0, out var wire);
        var (wmin, wmax) = RenderBounds(wire);
        // The wire starts at its origin and is one unit long, so a z scale equals its length. In
        // height it is centred on y 0 and does not stand on it.
        Assert.Equal(0f, wmin.Z, 3);
        Assert.Equal(1f, wmax.Z, 3);
        Assert.Equal(0f, (wmin.Y + wmax.Y) / 2, 3);

        ObjectTemplates.TryInstantiate(scene, "Objects/Game Logic/Gate 0", 0, out var gate);
        var (gmin, gmax) = RenderBounds(gate);
        // Z is set to 0 on both sides so that only width and height are compared. The tolerance is
        // a distance: 0.015 off in both x and y makes 0.021 and fails.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), new Vector3(gmin.X, gmin.Y, 0), new Vector3Comparer(0.02f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), new Vector3(gmax.X, gmax.Y, 0), new Vector3Comparer(0.02f));
        // The lit marker's chevrons lie on the approach side (−z); the back marker is on the exit side.
        Assert.True(gate.GetChild(1).Transform.LocalPosition.Z > 0);

        ObjectTemplates.TryInstantiate(scene, "Objects/Decoration/Water", 0, out var water);
        var box = Assert.Single(All<BoxCollider>(water));
        Assert.False(box.IsTrigger);
        Assert.Equal(new Vector3(1, 0.2f, 1), box.Size);
        // A box 0.2 thick centred at -0.1 has its top at y 0 and its underside at -0.2, so the
        // water is solid only below its origin plane.
        Assert.Equal(new Vector3(0, -0.1f, 0), box.Center);
        var m = water.GetComponent<MeshRenderer>()!.Material;
        Assert.True(m.Transparent && m.Reflectivity > 0.4f && m.Color.A < 1);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that compare equal must have equal hashes. With a tolerance, no hash of the
        /// coordinates could guarantee that, so it is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
