/*
 * Builds the quad as one mesh, with a body box, four arms and a motor on each, and hangs it under
 * the given body, opaque or pale and see-through.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content;

/// <summary>The drawn quadcopter on the player's and the ghost's body.</summary>
public static class QuadVisuals
{
    public static void Build(Scene scene, GameObject body, bool translucent)
    {
        var mb = new MeshBuilder { CurrentColor = new Color32(40, 40, 44) };
        mb.AddBox(Vector3.Zero, new Vector3(0.09f, 0.025f, 0.16f));
        for (int i = 0; i < 4; i++)
        {
            // Corners for i = 0 to 3 are (+,+), (-,+), (+,-) and (-,-) in x and z.
            var dir = new Vector3(i % 2 == 0 ? 1 : -1, 0, i < 2 ? 1 : -1) * 0.11f;
            mb.AddBeam(Vector3.Zero, dir, 0.02f);
            mb.CurrentColor = new Color32(200, 60, 30);
            mb.AddCylinder(dir - new Vector3(0, 0.01f, 0), 0.014f, 0.025f, 10);
            // The builder keeps its colour, so without this the next arm would be red.
            mb.CurrentColor = new Color32(40, 40, 44);
        }
        var o = scene.CreateObject("Model", body);
        var mat = new Material { Color = translucent ? new Color(0.7f, 0.85f, 1f, 0.4f) : Color.White, Transparent = translucent };
        o.AddComponent(new MeshRenderer { Mesh = mb.ToMesh("quad"), Material = mat });
    }
}
