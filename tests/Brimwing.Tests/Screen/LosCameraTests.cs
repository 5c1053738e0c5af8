/*
 * Checks the ground camera in two ways: the zoom law and the pixel size as pure functions, and the
 * cameras, ring and arrow in a loaded flying scene. The scene tests freeze physics first, place
 * the quad or set the gyro, then run frames, because the camera and the markers react only when a
 * frame runs. The zoom has memory: outside its range the last field of view stays, so the order in
 * which distances are visited matters. With gyro set to 1 the camera turns by the gyro instead of
 * following the quad.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Screen;

namespace Brimwing.Tests.Screen;

/// <summary>The LOS ground camera: whom it follows, its auto-zoom and head tracking.</summary>
public class LosCameraTests : FlightScreenFixture
{
    /// <summary>
    /// The law is 60 minus half the distance: at 40 units, 60 − 20 = 40 degrees. It holds from 1 to
    /// 90 inclusive; outside that the result is null, meaning no new zoom.
    /// </summary>
    [Theory]
    [InlineData(1f, 59.5f)]
    [InlineData(10f, 55f)]
    [InlineData(40f, 40f)]
    [InlineData(90f, 15f)]
    [InlineData(0.99f, null)]
    [InlineData(90.01f, null)]
    public void Auto_zoom_law(float distance, float? fov) => Assert.Equal(fov, CameraRigMath.AutoZoomFovDegrees(distance));

    /// <summary>Places the quad <paramref name="distance"/> units in front of the LOS camera, with the physics stopped.</summary>
    private static void QuadAt(HeadlessHost h, float distance)
    {
        var cam = h.Scene.Find("CameraGround")!.Transform;
        // (0.6, 0, 0.8) has length 1, so the quad lands at exactly the given distance: 40 units is
        // an offset of (24, 0, 32).
        h.Scene.Find("qav250")!.Transform.Position = cam.Position + new Vector3(0.6f, 0, 0.8f) * distance;
        h.RunFrame();
    }

    /// <summary>
    /// The single camera and the two side-by-side ones are read together, as they must zoom alike.
    /// </summary>
    private static float[] LosFovs(HeadlessHost h) =>
        new[] { "CameraGround", "sbsgroundcam_left", "sbsgroundcam_right" }.Select(n => Cam(h, n).FieldOfView).ToArray();

    [Fact]
    public void Zoom_follows_distance_and_freezes_beyond_90_units()
    {
        var h = Fly();
        Freeze(h);
        QuadAt(h, 40);
        Assert.All(LosFovs(h), f => Assert.Equal(40f, f, 3));
        var cam = h.Scene.Find("CameraGround")!.Transform;
        var toQuad = Vector3.Normalize(h.Scene.Find("qav250")!.Transform.Position - cam.Position);
        // A dot product above 0.9999 means the camera points within about 0.8 degrees of the quad.
        Assert.True(Vector3.Dot(cam.Forward, toQuad) > 0.9999f);

        QuadAt(h, 80);
        Assert.All(LosFovs(h), f => Assert.Equal(20f, f, 3));
        // At 120 the law gives null, so the 20 degrees set at 80 units remain.
        QuadAt(h, 120);
        Assert.All(LosFovs(h), f => Assert.Equal(20f, f, 3));
    }

    /// <summary>
    /// Size over the height of the view at that distance, times the picture height: at 90 degrees
    /// and 100 units the view is 2 · 100 · tan 45° = 200 high, so 0.3 / 200 · 720 = 1.08 pixels.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 100f, 90f, 720f, 1.08f)]
    [InlineData(0.3f, 10f, 15f, 1080f, 123.05f)]
    public void Apparent_size_in_pixels(float size, float distance, float fov, float height, float pixels) =>
        Assert.Equal(pixels, CameraRigMath.ApparentPixels(size, distance, fov, height), 1);

    [Fact]
    public void A_quad_too_far_to_see_is_ringed_where_it_is_and_one_out_of_the_picture_gets_an_edge_arrow()
    {
        var h = Fly(prefs: p =>
        {
            p.SetInt("aktivkamera", 0);
            p.SetInt("keyboardinput", 2);
        });
        Freeze(h);
        var ring = h.Scene.FindIncludingInactive("osd_los_ring")!;
        var arrow = h.Scene.FindIncludingInactive("osd_los_arrow")!;

        // 30 units away it is large enough; flown out to 80 and then 160 units, the zoom freezes at 20° and the quad shrinks under 6 px.
        QuadAt(h, 30);
        Assert.False(ring.ActiveInHierarchy);
        // This stop is needed: going straight from 30 to 160 would freeze the zoom at 45 degrees
        // instead of 20.
        QuadAt(h, 80);
        QuadAt(h, 160);
        Assert.All(LosFovs(h), f => Assert.Equal(20f, f, 3));
        Assert.True(ring.ActiveInHierarchy);
        Assert.False(arrow.ActiveInHierarchy);
        var canvas = h.Scene.Find("OSD")!.GetComponent<Canvas>()!.CanvasRect;
        Assert.True(Vector2.Distance(ring.GetComponent<RectTransform>()!.WorldRect.Center, canvas.Center) < 1, "the ring is round the quad, which the camera looks at");

        // The FPV view does not ring it.
        h.Scene.FindComponent<GUImanager>()!.kamera = 1;
        h.RunFrame();
        Assert.False(ring.ActiveInHierarchy);

        // Turned away from the quad (as head tracking does): an arrow at the picture's edge, on the quad's side.
        var g = Fly(prefs: p =>
        {
            p.SetInt("aktivkamera", 0);
            p.SetInt("keyboardinput", 2);
            p.SetInt("gyro", 1);
        });
        Freeze(g);
        var cam = g.Scene.Find("CameraGround")!.Transform;
        // Straight along the camera's right axis is 90 degrees off its view, out of the picture at
        // any zoom. With the gyro on, the camera does not turn to bring it back.
        g.Scene.Find("qav250")!.Transform.Position = cam.Position + cam.Right * 20;
        g.RunFrame();
        var side = g.Scene.FindIncludingInactive("osd_los_arrow")!;
        Assert.True(side.ActiveInHierarchy);
        Assert.False(g.Scene.FindIncludingInactive("osd_los_ring")!.ActiveInHierarchy);
        var at = side.GetComponent<RectTransform>()!.WorldRect.Center;
        var picture = g.Scene.Find("OSD")!.GetComponent<Canvas>()!.CanvasRect;
        Assert.True(at.X > picture.Width * 0.8f, $"the arrow at {at} is on the right");
        // The arrow's turn counts counter-clockwise from up, so −90 points right.
        Assert.Equal(-90, side.GetComponent<Image>()!.Rotation, 1);
    }

    [Fact]
    public void Without_auto_zoom_the_view_is_40_degrees_at_any_distance()
    {
        var h = Fly(prefs: p => p.SetInt("autozoom", 0));
        Freeze(h);
        // With the zoom law on, 5 and 60 units would give 57.5 and 30 degrees; 300 lies past its
        // range.
        foreach (var d in new[] { 5f, 60f, 300f })
        {
            QuadAt(h, d);
            Assert.All(LosFovs(h), f => Assert.Equal(40f, f));
        }
    }

    [Fact]
    public void A_playing_ghost_is_followed_and_the_quad_again_once_it_stops()
    {
        var h = Fly();
        Freeze(h);
        // The recorder is disabled, so the state word written below stays as set while frames run
        // and the camera's choice of target depends on it alone.
        var ghost = HeldGhost(h);
        var look = h.Scene.Find("CameraGround")!.GetComponent<camera_lookat>()!;
        ghost.ghostmode = "playing";
        h.RunFrame();
        Assert.Same(h.Scene.Find("qav250_ghost"), look.target);
        ghost.ghostmode = "stopped";
        h.RunFrame();
        Assert.Same(h.Scene.Find("qav250"), look.target);
    }

    [Fact]
    public void Head_tracking_turns_by_the_gyro_rate_each_frame_and_neither_follows_nor_zooms()
    {
        var h = Fly(prefs: p => p.SetInt("gyro", 1));
        Freeze(h);
        var cam = h.Scene.Find("CameraGround")!.Transform;
        float fov = Cam(h, "CameraGround").FieldOfView;
        h.Raw.GyroRate = new Vector3(0, 0.5f, 0);
        var before = cam.Rotation;
        h.RunFrames(10);
        // −0.5 degrees about its own y axis per frame.
        var expected = Quaternion.Concatenate(MathUtil.FromEuler(0, -5f, 0), before);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 0.16 degrees, so one frame's turn of 0.5 too many or too few fails.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, cam.Rotation)) > 0.999999f);
        Assert.Equal(fov, Cam(h, "CameraGround").FieldOfView);

        h.Raw.GyroRate = Vector3.Zero;
        // At rate zero the rotation must stay exactly equal: no drift and no turning back to the
        // quad.
        var still = cam.Rotation;
        h.RunFrames(5);
        Assert.Equal(still, cam.Rotation);
    }
}
