using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Pictures;

/// <summary>
/// The wizards' instruction pictures: a radio transmitter seen from the front, with the stick to move drawn at its target
/// and an arrow from the centre. Pictures 0 to 3 are the slots (yaw, throttle, roll, pitch), 4 the finish; the intro shows
/// both sticks at rest.
/// </summary>
public static class SetupPictures
{
    public const int Width = 480, Height = 300;

    private static readonly Color Body = Color.FromBytes(48, 52, 60);
    private static readonly Color BodyEdge = Color.FromBytes(96, 104, 118);
    private static readonly Color Gimbal = Color.FromBytes(24, 26, 30);
    private static readonly Color Active = Color.FromBytes(240, 120, 30);
    private static readonly Color Idle = Color.FromBytes(170, 176, 186);

    /// <summary>Which stick (0 left, 1 right) and which direction each slot asks for: left for yaw and roll, up for throttle and pitch.</summary>
    private static readonly (int Stick, Vector2 Direction)[] SlotMoves = { (0, new(-1, 0)), (0, new(0, 1)), (1, new(-1, 0)), (1, new(0, 1)) };

    public static PixelTexture Intro() => Draw("setup intro", -1, done: false);

    public static PixelTexture Slot(int slot) => Draw("setup slot " + slot, slot, done: false);

    public static PixelTexture Done() => Draw("setup done", -1, done: true);

    /// <summary>The five pictures in the wizards' order: the four slots, then the finish.</summary>
    public static PixelTexture[] Steps() => new[] { Slot(0), Slot(1), Slot(2), Slot(3), Done() };

    private static PixelTexture Draw(string name, int slot, bool done)
    {
        var t = new PixelTexture(name, Width, Height);
        var k = new PictureKit(t);
        k.VerticalGradient(Color.FromBytes(22, 28, 38), Color.FromBytes(34, 44, 60));
        // Antenna, handles and body.
        k.Line(new Vector2(Width * 0.8f, Height * 0.78f), new Vector2(Width * 0.9f, Height * 0.97f), 9, Color.FromBytes(30, 30, 34));
        k.RoundedRect(40, 26, Width - 40, Height - 50, 38, Body);
        k.RoundedRectOutline(40, 26, Width - 40, Height - 50, 38, 2, BodyEdge);
        k.RoundedRect(Width / 2f - 34, Height - 92, Width / 2f + 34, Height - 64, 6, Color.FromBytes(20, 60, 80));
        for (int i = 0; i < 4; i++) k.Disc(70 + i * 16, Height - 70, 4, Color.FromBytes(130, 130, 140));
        for (int i = 0; i < 4; i++) k.Disc(Width - 70 - i * 16, Height - 70, 4, Color.FromBytes(130, 130, 140));
        var centres = new[] { new Vector2(Width * 0.27f, Height * 0.44f), new Vector2(Width * 0.73f, Height * 0.44f) };
        const float travel = 52;
        for (int s = 0; s < 2; s++)
        {
            var c = centres[s];
            k.RoundedRect(c.X - 66, c.Y - 66, c.X + 66, c.Y + 66, 12, Gimbal);
            k.Line(new Vector2(c.X - travel, c.Y), new Vector2(c.X + travel, c.Y), 1.5f, Color.FromBytes(70, 76, 88));
            k.Line(new Vector2(c.X, c.Y - travel), new Vector2(c.X, c.Y + travel), 1.5f, Color.FromBytes(70, 76, 88));
            bool moving = slot >= 0 && SlotMoves[slot].Stick == s;
            if (moving)
            {
                var target = c + SlotMoves[slot].Direction * travel;
                k.Ring(c.X, c.Y, 13, 2, Color.FromBytes(120, 126, 138));
                k.Line(c, target, 9, Color.FromBytes(90, 94, 104));
                // A big arrow beside the gimbal, pointing the way to move.
                var d = SlotMoves[slot].Direction;
                var side = new Vector2(d.Y, -d.X) * (d.X != 0 ? -1 : 1) * 84;
                k.Arrow(c + side - d * 44, c + side + d * 44, 9, 24, Active);
                k.Disc(target.X, target.Y, 17, Active);
                k.Ring(target.X, target.Y, 17, 2.5f, Color.FromBytes(255, 200, 150));
            }
            else
            {
                k.Disc(c.X, c.Y, 9, Color.FromBytes(90, 94, 104));
                k.Disc(c.X, c.Y, 15, Idle.WithAlpha(0.9f));
            }
        }
        if (done)
        {
            var a = new Vector2(Width / 2f - 26, Height * 0.44f);
            k.Disc(Width / 2f, Height * 0.44f, 34, Color.FromBytes(40, 140, 60));
            k.Line(a, a + new Vector2(18, -18), 8, Color.White);
            k.Line(a + new Vector2(18, -18), a + new Vector2(50, 20), 8, Color.White);
        }
        return t;
    }
}
