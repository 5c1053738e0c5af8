using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Templates;

/// <summary>Race gate triggers, the start marker and water.</summary>
internal static class GameLogicTemplates
{
    public const int GateCount = 33;
    public const string GatePrefix = "Objects/Game Logic/Gate ";
    public const string StartPath = "Objects/Game Logic/PlayerStartPosition";
    public const string WaterPath = "Objects/Decoration/Water";

    /// <summary>The start marker's name in the palette: the name the editor's "Object missing." popup sends the player to.</summary>
    public const string StartDisplayName = "Start Position";

    /// <summary>Lit marker colour: a saturated orange that stands out against blue, grey, dark and sandy skies.</summary>
    public static readonly Color MarkerColor = new(1.0f, 0.55f, 0.05f);

    /// <summary>The far side's marker: a dim red, read as "wrong way".</summary>
    public static readonly Color BackMarkerColor = new(0.62f, 0.08f, 0.06f);

    private static readonly Lazy<GateParts> SharedGate = new(BuildGateParts);

    public static void Register(Action<TemplateInfo, Action<TemplateNode, int>> add)
    {
        for (int i = 0; i < GateCount; i++)
            add(new TemplateInfo(GatePrefix + i, TemplateCategories.Gates, "Gate " + i, 1,
                    "Race gate number " + i + ": a trigger 1 × 1 × 0.4 centred on its origin, flown along +z. " +
                    "Scale x and y to the opening. Lit marker and back marker are its first and second child.")
                { OpeningCenter = Vector3.Zero, OpeningSize = Vector2.One, OpeningCenters = new[] { Vector3.Zero } },
                BuildGate);
        add(new TemplateInfo(StartPath, TemplateCategories.GameLogic, StartDisplayName, 1,
            "Where the quadcopter starts, facing +z. A 1.2 × 1.2 pad with an arrow; no collider."), BuildStart);
        add(new TemplateInfo(WaterPath, TemplateCategories.Water, "Water", 1,
            "A 1 × 1 water surface at y = 0; scale x and z. Touching it crashes the quadcopter."), BuildWater);
    }

    private sealed record GateParts(Mesh Volume, Material VolumeMaterial, Mesh Marker, Material MarkerMaterial, Mesh Back, Material BackMaterial);

    private static void BuildGate(TemplateNode root, int variation)
    {
        var parts = SharedGate.Value;
        root.SetMesh(parts.Volume, parts.VolumeMaterial);
        root.Box(Vector3.Zero, new Vector3(1, 1, 0.4f), trigger: true);
        root.AddChild("Marker", Vector3.Zero).SetMesh(parts.Marker, parts.MarkerMaterial, tintable: false);
        // The back marker sits on the exit side (+z), facing +z: a pilot coming the wrong way meets it first and it
        // covers the lit frame; one-sided, so a pilot on the right line does not see it through the opening.
        root.AddChild("BackMarker", new Vector3(0, 0, 0.24f)).SetMesh(parts.Back, parts.BackMaterial, tintable: false);
    }

    private static GateParts BuildGateParts()
    {
        var mb = new MeshBuilder();
        mb.AddBox(Vector3.Zero, new Vector3(1, 1, 0.4f));
        var volume = mb.ToMesh("gate volume");

        // Lit frame just inside the unit opening; bars 0.12 of the opening so a 2.6 gate shows 0.3 wide bars.
        mb.Clear();
        mb.CurrentColor = MarkerColor.ToColor32();
        const float outer = 0.48f, inner = 0.36f, depth = 0.06f;
        ShapeKit.MinMaxBox(mb, new Vector3(-outer, inner, -depth / 2), new Vector3(outer, outer, depth / 2));
        ShapeKit.MinMaxBox(mb, new Vector3(-outer, -outer, -depth / 2), new Vector3(outer, -inner, depth / 2));
        ShapeKit.MinMaxBox(mb, new Vector3(-outer, -inner, -depth / 2), new Vector3(-inner, inner, depth / 2));
        ShapeKit.MinMaxBox(mb, new Vector3(inner, -inner, -depth / 2), new Vector3(outer, inner, depth / 2));
        // Yellow chevrons lying on the bottom and top bars on the approach side, their tips pointing +z (the way through).
        mb.CurrentColor = new Color32(255, 236, 80);
        foreach (float y in new[] { -0.42f, 0.42f })
            for (int i = -1; i <= 1; i++)
            {
                float x = i * 0.24f;
                var tip = new Vector3(x, y, -0.04f);
                mb.AddBeam(new Vector3(x - 0.11f, y, -0.34f), tip, 0.06f);
                mb.AddBeam(new Vector3(x + 0.11f, y, -0.34f), tip, 0.06f);
            }
        var marker = mb.ToMesh("gate marker");

        // Back marker: the same outline a little larger (so it hides the lit frame from behind) and a cross.
        mb.Clear();
        const float bo = 0.5f, bi = 0.34f;
        var n = Vector3.UnitZ;
        ShapeKit.FacingQuad(mb, new(-bo, bi, 0), new(bo, bi, 0), new(bo, bo, 0), new(-bo, bo, 0), n);
        ShapeKit.FacingQuad(mb, new(-bo, -bo, 0), new(bo, -bo, 0), new(bo, -bi, 0), new(-bo, -bi, 0), n);
        ShapeKit.FacingQuad(mb, new(-bo, -bi, 0), new(-bi, -bi, 0), new(-bi, bi, 0), new(-bo, bi, 0), n);
        ShapeKit.FacingQuad(mb, new(bi, -bi, 0), new(bo, -bi, 0), new(bo, bi, 0), new(bi, bi, 0), n);
        foreach (var (a, b) in new[] { (new Vector2(-bi, -bi), new Vector2(bi, bi)), (new Vector2(-bi, bi), new Vector2(bi, -bi)) })
        {
            var d = Vector2.Normalize(b - a);
            var side = new Vector2(-d.Y, d.X) * 0.04f;
            ShapeKit.FacingQuad(mb, new(a.X - side.X, a.Y - side.Y, 0.005f), new(b.X - side.X, b.Y - side.Y, 0.005f),
                new(b.X + side.X, b.Y + side.Y, 0.005f), new(a.X + side.X, a.Y + side.Y, 0.005f), n);
        }
        var back = mb.ToMesh("gate back marker");

        return new GateParts(volume, TemplateMaterials.Translucent(MarkerColor.WithAlpha(0.16f), unlit: true),
            marker, TemplateMaterials.Unlit(Color.White), back, TemplateMaterials.Unlit(BackMarkerColor));
    }

    private static void BuildStart(TemplateNode root, int variation)
    {
        var mb = new MeshBuilder();
        mb.CurrentColor = ShapeKit.Rgb(235, 235, 235);
        mb.AddBox(new Vector3(0, 0.02f, 0), new Vector3(1.2f, 0.04f, 1.2f));
        mb.CurrentColor = ShapeKit.Rgb(45, 48, 55);
        mb.AddBox(new Vector3(0, 0.025f, 0), new Vector3(1.04f, 0.04f, 1.04f));
        // Arrow pointing +z.
        mb.CurrentColor = ShapeKit.Rgb(255, 140, 20);
        var up = Vector3.UnitY;
        const float y = 0.047f;
        ShapeKit.FacingQuad(mb, new(-0.1f, y, -0.4f), new(0.1f, y, -0.4f), new(0.1f, y, 0.05f), new(-0.1f, y, 0.05f), up);
        int a = mb.AddVertex(new(-0.3f, y, 0.05f), up, Vector2.Zero);
        int b = mb.AddVertex(new(0.3f, y, 0.05f), up, Vector2.Zero);
        int c = mb.AddVertex(new(0, y, 0.42f), up, Vector2.Zero);
        mb.AddTriangle(a, b, c, up);
        root.SetMesh(mb.ToMesh("start pad"), TemplateMaterials.Lit());
    }

    private static void BuildWater(TemplateNode root, int variation)
    {
        var mb = new MeshBuilder();
        mb.AddQuad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
        var material = TemplateMaterials.Translucent(new Color(0.12f, 0.42f, 0.46f, 0.72f));
        material.Reflectivity = 0.6f;
        root.SetMesh(mb.ToMesh("water"), material);
        // Solid, so the quadcopter touches it (and crashes by the object's name) instead of sinking through.
        root.Box(new Vector3(0, -0.1f, 0), new Vector3(1, 0.2f, 1));
    }
}
