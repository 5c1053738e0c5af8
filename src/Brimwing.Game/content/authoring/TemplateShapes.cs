using System.Numerics;

namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// The solid parts of each template as boxes in its local frame (before scale), sized from the
/// templates' published dimensions with a little to spare: what the course check flies against.
/// </summary>
public static class TemplateShapes
{
    public readonly record struct Box(Vector3 Min, Vector3 Max);

    // Built once at start and only read after.
    private static readonly Dictionary<string, Box[]> Shapes = Build();

    /// <summary>The solid boxes of a template; none for triggers, markers, water and grass.</summary>
    public static IReadOnlyList<Box> Of(string path) =>
        Shapes.TryGetValue(path, out var boxes) ? boxes : Array.Empty<Box>();

    private static Box B(float x0, float y0, float z0, float x1, float y1, float z1) => new(new(x0, y0, z0), new(x1, y1, z1));

    /// <summary>Upright column of half-width r and height h, centred on the origin.</summary>
    private static Box Column(float r, float h) => B(-r, 0, -r, r, h, r);

    /// <summary>A frame around openings of the given half-width, bottoms and tops, with 0.2 thick members.</summary>
    private static Box[] Frame(float halfWidth, params (float Bottom, float Top)[] openings)
    {
        const float t = 0.2f, d = 0.15f;
        float top = openings[^1].Top + t;
        var boxes = new List<Box>
        {
            B(-halfWidth - t, 0, -d, -halfWidth, top, d),
            B(halfWidth, 0, -d, halfWidth + t, top, d),
            B(-halfWidth, openings[^1].Top, -d, halfWidth, top, d),
        };
        for (int i = 0; i < openings.Length; i++)
        {
            float below = i == 0 ? 0 : openings[i - 1].Top;
            if (openings[i].Bottom > below + 0.01f)
                boxes.Add(B(-halfWidth, below, -d, halfWidth, openings[i].Bottom, d));
        }
        return boxes.ToArray();
    }

    /// <summary>A wall panel 4 wide along x, 3 high, 0.3 thick, around an opening (x from -w to w, y from bottom to top).</summary>
    private static Box[] WallAround(float w, float bottom, float top)
    {
        const float d = 0.15f;
        var boxes = new List<Box> { B(-2, 0, -d, -w, 3, d), B(w, 0, -d, 2, 3, d), B(-w, top, -d, w, 3, d) };
        if (bottom > 0) boxes.Add(B(-w, 0, -d, w, bottom, d));
        return boxes.ToArray();
    }

    private static Dictionary<string, Box[]> Build() => new()
    {
        [TemplatePaths.SquareGate] = Frame(1.3f, (1.0f, 3.6f)),
        [TemplatePaths.LargeSquareGate] = Frame(2.0f, (1.0f, 5.0f)),
        [TemplatePaths.ArchGate] = Frame(1.5f, (0f, 3.5f)),
        [TemplatePaths.TallGate] = Frame(1.0f, (0.5f, 5.5f)),
        [TemplatePaths.DoubleGate] = Frame(1.3f, (1.0f, 3.6f), (3.8f, 6.4f)),
        [TemplatePaths.Hurdle] = Frame(1.5f, (0f, 1.2f)),
        [TemplatePaths.FlagGate] = new[] { B(-2.4f, 0, -0.6f, -2.0f, 4, 0.6f), B(2.0f, 0, -0.6f, 2.4f, 4, 0.6f) },

        [TemplatePaths.PineTree] = new[] { Column(0.3f, 8.5f), B(-2.2f, 1.2f, -2.2f, 2.2f, 8.5f, 2.2f) },
        [TemplatePaths.BroadleafTree] = new[] { Column(0.35f, 7.5f), B(-3f, 2f, -3f, 3f, 7.5f, 3f) },
        [TemplatePaths.DeadTree] = new[] { Column(0.3f, 6.5f), B(-1.5f, 2.5f, -1.5f, 1.5f, 6.5f, 1.5f) },
        [TemplatePaths.Bush] = new[] { Column(0.8f, 1.3f) },
        [TemplatePaths.Rock] = new[] { Column(1f, 1.6f) },
        [TemplatePaths.Boulder] = new[] { Column(2.5f, 4.2f) },
        [TemplatePaths.RockSpire] = new[] { Column(4f, 18.5f) },
        [TemplatePaths.MesaRock] = new[] { Column(15.5f, 12.5f) },
        [TemplatePaths.Cactus] = new[] { Column(0.8f, 3.2f) },

        [TemplatePaths.Pole] = new[] { Column(0.15f, 6f) },
        [TemplatePaths.Flag] = new[] { B(-0.15f, 0, -0.7f, 0.15f, 4, 0.7f) },
        [TemplatePaths.Cone] = new[] { Column(0.25f, 0.5f) },
        [TemplatePaths.TyreStack] = new[] { Column(0.5f, 1.1f) },
        [TemplatePaths.Container] = new[] { B(-1.2f, 0, -3.05f, 1.2f, 2.6f, 3.05f) },
        [TemplatePaths.Ramp] = new[] { B(-1, 0, -2, 1, 1.5f, 2) },
        [TemplatePaths.LatticeTower] = new[] { Column(3.2f, 40f) },
        [TemplatePaths.PowerPole] = new[] { Column(0.2f, 9f), B(-1.6f, 8.4f, -0.15f, 1.6f, 9f, 0.15f) },
        [TemplatePaths.Wire] = new[] { B(-0.05f, -0.05f, 0, 0.05f, 0.05f, 1) },
        [TemplatePaths.Fence] = new[] { B(-2, 0, -0.1f, 2, 1.2f, 0.1f) },
        [TemplatePaths.Barrel] = new[] { Column(0.4f, 1f) },
        [TemplatePaths.PalletStack] = new[] { Column(0.7f, 1.2f) },

        [TemplatePaths.Wall] = new[] { B(-2, 0, -0.15f, 2, 3, 0.15f) },
        [TemplatePaths.WallWindow] = WallAround(0.8f, 0.9f, 2.1f),
        [TemplatePaths.WallDoor] = WallAround(0.7f, 0f, 2.3f),
        // The broken wall's gaps are irregular: fly as if it were whole.
        [TemplatePaths.WallBroken] = new[] { B(-2, 0, -0.15f, 2, 3, 0.15f) },
        [TemplatePaths.FloorSlab] = new[] { B(-2, 0, -2, 2, 0.3f, 2) },
        [TemplatePaths.FloorSlabBroken] = new[]
        {
            B(-2, 0, -2, 2, 0.3f, -1), B(-2, 0, 1, 2, 0.3f, 2), B(-2, 0, -1, -1, 0.3f, 1), B(1, 0, -1, 2, 0.3f, 1),
        },
        [TemplatePaths.Pillar] = new[] { Column(0.2f, 3f) },
        [TemplatePaths.Stairs] = new[] { B(-0.75f, 0, -2, 0.75f, 3, 2) },
        [TemplatePaths.Rubble] = new[] { Column(1.1f, 0.7f) },
    };
}
