/*
 * Covers two things level pictures depend on: PngCodec, encoded and decoded again and then fed
 * damaged input, and the runtime's capture queue, which must answer a pending request even if no
 * picture is ever made.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Tests.Window;

namespace Brimwing.Tests.Editor;

/// <summary>Level pictures: the PNG codec with hostile bytes, and camera captures that no renderer answers.</summary>
public class IconCodecTests
{
    [Fact]
    public void Png_round_trips_and_rejects_damaged_or_oversized_pictures()
    {
        var rgba = new byte[5 * 3 * 4];
        // The factor 37 is odd, so the 60 bytes all differ after wrapping at 256 and a swapped
        // channel or pixel shows.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37);
        var png = PngCodec.Encode(5, 3, rgba);
        var back = PngCodec.Decode(png)!.Value;
        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(rgba, back.Rgba);
        // A reader of its own, which checks every chunk's CRC, reads the same pixels.
        var independent = PngImage.Decode(png);
        // Pixel (4, 2) is the last one, starting at byte 56.
        Assert.Equal((rgba[(2 * 5 + 4) * 4], rgba[(2 * 5 + 4) * 4 + 1], rgba[(2 * 5 + 4) * 4 + 2]), independent[4, 2]);

        var huge = (byte[])png.Clone();
        // Byte 16 follows the signature, chunk length and chunk type, so it is the width's highest
        // byte.
        huge[16] = 0x7F; // width 2 billion
        var truncated = png[..(png.Length - 20)];
        var garbage = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 1, 2, 3 };
        foreach (var bad in new[] { huge, truncated, garbage, Array.Empty<byte>(), "not a png"u8.ToArray() })
            Assert.Null(PngCodec.Decode(bad));
    }

    [Fact]
    public void Captures_are_refused_headless_and_answered_with_null_when_their_scene_unloads()
    {
        var h = new HeadlessHost(SceneTable.RegisterAll);
        var scene = h.Load(SceneTable.TestArrangement);
        var cam = scene.CreateObject("c").AddComponent<Camera>();
        Assert.False(h.Runtime.Capture.Request(cam, 64, 64, 0, _ => { }));

        h.Runtime.Capture.Supported = true;
        // Starts non-null, so that the null below can only come from the callback.
        byte[]? got = new byte[1];
        bool answered = false;
        Assert.True(h.Runtime.Capture.Request(cam, 64, 64, 0, p => { got = p; answered = true; }));
        h.Load(SceneTable.TestArrangement);
        Assert.True(answered);
        Assert.Null(got);
    }
}
