/*
 * Checks which cameras the flight screen switches on, where they draw, who carries the sound and
 * where the ground camera stands, then checks the replay's chase camera in a tiny scene of its
 * own. The flight tests start the game through the fixture's Fly, with preferences set beforehand,
 * and then press keys or call the screen's methods. The view is the preference aktivkamera: 0 is
 * the ground camera, 1 the FPV camera and 2 the ghost's FPV camera. Tests read back this number,
 * the enabled cameras and the session's stored values.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Screen;

namespace Brimwing.Tests.Screen;

/// <summary>The camera rig's views, side-by-side viewports, far clip and stored LOS spots.</summary>
public class CameraRigTests : FlightScreenFixture
{
    /// <summary>
    /// The order matters: On joins names in this order, so the expected pairs are written left
    /// before right. The effects test also loops over this list.
    /// </summary>
    private static readonly string[] RigCameras =
    {
        "CameraGround", "CameraFPV", "CameraFPV_ghost", "sbsgroundcam_left", "sbsgroundcam_right",
        "sbscam_left", "sbscam_right", "sbscam_left_ghost", "sbscam_right_ghost",
    };

    /// <summary>
    /// Joins the names of the enabled rig cameras, so one comparison shows both that the right ones
    /// are on and that the rest are off.
    /// </summary>
    private static string On(HeadlessHost h) => string.Join(",", RigCameras.Where(c => Cam(h, c).Enabled));

    /// <summary>
    /// The ghost view is part of the round only while the ghost plays: from 1 the step goes to 2
    /// with it and back to 0 without. An unknown number such as 7 goes to 0 as well. The ghost view
    /// counts as preferred only in the row that ends on view 2.
    /// </summary>
    [Theory]
    // view before, ghost playing, view after, ghost view preferred after
    [InlineData(0, false, 1, false)]
    [InlineData(0, true, 1, false)]
    [InlineData(1, true, 2, true)]
    [InlineData(1, false, 0, false)]
    [InlineData(2, true, 0, false)]
    [InlineData(7, false, 0, false)]
    public void Change_camera_steps_through_the_views(int before, bool ghostPlaying, int after, bool preferred)
    {
        var h = Fly();
        HeldGhost(h).ghostmode = ghostPlaying ? "playing" : "stopped";
        h.Prefs.SetInt("aktivkamera", before);
        Screen(h).Setcamera();
        // Set to the opposite of what is expected, so the check further down passes only if
        // change_camera writes the value itself.
        h.Session().PreferredGhostFpvView = !preferred;
        Screen(h).change_camera();
        Assert.Equal(after, h.Prefs.GetInt("aktivkamera", -1));
        Assert.Equal(after, Screen(h).kamera);
        Assert.Equal(preferred, h.Session().PreferredGhostFpvView);
        string[] expected = { "CameraGround", "CameraFPV", "CameraFPV_ghost" };
        Assert.Equal(expected[after], On(h));
        Assert.Equal(new[] { "LOS view", "FPV view", "Ghost FPV view" }[after], Label(h, "CameraButton"));
    }

    [Fact]
    public void A_view_number_outside_the_three_leaves_everything_and_a_negative_one_does_not_step()
    {
        var h = Fly(prefs: p => p.SetInt("aktivkamera", -1));
        Assert.Equal("CameraGround", On(h)); // as the scene built it
        Assert.Equal("LOS view", Label(h, "CameraButton"));
        // Stepping from -1 leaves the preference at -1, unlike 7 in the test above, which steps to
        // 0.
        Screen(h).change_camera();
        Assert.Equal(-1, h.Prefs.GetInt("aktivkamera", 0));
        Assert.Equal("CameraGround", On(h));
    }

    [Fact]
    public void Key_3_does_nothing_unless_the_ghost_plays_and_the_view_falls_back_when_it_stops()
    {
        var h = Fly(prefs: p => p.SetInt("aktivkamera", 1));
        var ghost = HeldGhost(h);
        // Any mode but playing should block key 3; recording shows that having a busy ghost is not
        // enough.
        ghost.ghostmode = "recording";
        Tap(h, Key.D3);
        Assert.Equal(1, h.Prefs.GetInt("aktivkamera", -1));
        Assert.Equal("CameraFPV", On(h));
        Assert.False(h.Session().PreferredGhostFpvView);

        ghost.ghostmode = "playing";
        Tap(h, Key.D3);
        Assert.Equal(2, h.Prefs.GetInt("aktivkamera", -1));
        Assert.Equal("CameraFPV_ghost", On(h));
        Assert.True(h.Session().PreferredGhostFpvView);
        Assert.True(Listens(h, "CameraFPV_ghost"));

        ghost.ghostmode = "stopped";
        // No key is pressed here: running one frame is enough for the screen to notice that the
        // ghost stopped, and it rewrites the stored view to 1 as well as switching the camera.
        h.RunFrame();
        Assert.Equal(1, h.Prefs.GetInt("aktivkamera", -1));
        Assert.Equal("CameraFPV", On(h));

        Tap(h, Key.D1);
        Assert.Equal("CameraGround", On(h));
        Tap(h, Key.D2);
        Assert.Equal("CameraFPV", On(h));
    }

    /// <summary>
    /// With groundsound on, the listener stays at the ground camera whatever the view; otherwise it
    /// follows the view.
    /// </summary>
    [Theory]
    [InlineData(0, false, "CameraGround")]
    [InlineData(1, false, "CameraFPV")]
    [InlineData(1, true, "CameraGround")]
    [InlineData(2, false, "CameraFPV_ghost")]
    [InlineData(2, true, "CameraGround")]
    public void One_full_screen_camera_carries_the_sound(int view, bool groundsound, string listener)
    {
        var h = Fly(prefs: p => p.SetInt("groundsound", groundsound ? 1 : 0));
        HeldGhost(h).ghostmode = "playing"; // the ghost view is left for the FPV view once the ghost stops
        h.Prefs.SetInt("aktivkamera", view);
        Screen(h).Setcamera();
        // Collects every active listener in the scene, not just the rig's, so the comparison also
        // proves there is exactly one.
        var listening = h.Scene.AllComponents.OfType<AudioListener>().Where(l => l.IsActiveAndEnabled).Select(l => l.Name).ToList();
        Assert.Equal(new[] { listener }, listening);
    }

    [Fact]
    public void Side_by_side_FPV_view_draws_the_eye_pair_and_keeps_the_sound_on_the_FPV_camera()
    {
        var h = Fly(prefs: p => { p.SetInt("sbs", 1); p.SetInt("aktivkamera", 1); });
        Assert.Equal("sbscam_left,sbscam_right", On(h));
        Assert.Equal(new ViewportRect(0, 0, 0.5f, 1), Cam(h, "sbscam_left").Rect);
        Assert.Equal(new ViewportRect(0.5f, 0, 0.5f, 1), Cam(h, "sbscam_right").Rect);
        Assert.True(Listens(h, "CameraFPV"));
        Assert.False(Listens(h, "sbscam_left"));
        // Stereo: the eyes 0.08 apart across the view, both looking where the FPV camera looks.
        var left = Cam(h, "sbscam_left").Transform;
        var right = Cam(h, "sbscam_right").Transform;
        var fpv = Cam(h, "CameraFPV").Transform;
        AssertNear(fpv.Right * 0.08f, right.Position - left.Position);
        Assert.True(Vector3.Dot(left.Forward, fpv.Forward) > 0.9999f);

        // The ghost is not playing, so C steps from the FPV view straight back to the ground view,
        // and both the eye pair and the listener change with it.
        Tap(h, Key.C);
        Assert.Equal("sbsgroundcam_left,sbsgroundcam_right", On(h));
        Assert.True(Listens(h, "CameraGround"));
    }

    /// <summary>
    /// The margin is (100 - ipd) / 400 and the width is 0.5 less the margin. For 50 that gives 50 /
    /// 400 = 0.125 and 0.375. The right eye starts at 0.5 in each row, so the pair meets in the
    /// middle and the space opens at the outer edges.
    /// </summary>
    [Theory]
    [InlineData(100, 0f, 0.5f)]
    [InlineData(94, 0.015f, 0.485f)]
    [InlineData(50, 0.125f, 0.375f)]
    [InlineData(0, 0.25f, 0.25f)]
    public void Eye_viewports_meet_in_the_middle_and_narrow_from_the_edges(int ipd, float margin, float width)
    {
        var (left, right) = CameraRigMath.SideBySideViewports(ipd);
        Assert.Equal(margin, left.X, 5);
        Assert.Equal(width, left.Width, 5);
        Assert.Equal(0.5f, right.X, 5);
        Assert.Equal(width, right.Width, 5);
        Assert.Equal((0f, 1f, 0f, 1f), (left.Y, left.Height, right.Y, right.Height));

        // Set on all three pairs whatever "sbs" is.
        var h = Fly(prefs: p => p.SetInt("sbs_ipd", ipd));
        foreach (var eye in new[] { "sbsgroundcam_left", "sbscam_left", "sbscam_left_ghost" }) Assert.Equal(left, Cam(h, eye).Rect);
        foreach (var eye in new[] { "sbsgroundcam_right", "sbscam_right", "sbscam_right_ghost" }) Assert.Equal(right, Cam(h, eye).Rect);
    }

    /// <summary>
    /// The limit lies between 94 and 95: at 94 each eye leaves a margin of 0.015 and the extra
    /// camera stays on, from 95 it is off. Without side by side it is off even at 50.
    /// </summary>
    [Theory]
    [InlineData(1, 94, true)]
    [InlineData(1, 95, false)]
    [InlineData(1, 100, false)]
    [InlineData(0, 50, false)]
    public void The_empty_camera_stays_only_for_narrowed_side_by_side_eyes(int sbs, int ipd, bool on)
    {
        var h = Fly(prefs: p => { p.SetInt("sbs", sbs); p.SetInt("sbs_ipd", ipd); });
        Assert.Equal(on, Cam(h, "tomkamera").Enabled);
    }

    [Theory]
    [InlineData(1000, 1000f)]
    [InlineData(2000, 2100f)]
    public void Large_terrains_push_the_full_screen_cameras_far_clip(int terrainsize, float far)
    {
        var h = Fly(prefs: p => p.SetInt("terrainsize", terrainsize));
        foreach (var c in new[] { "CameraGround", "CameraFPV", "CameraFPV_ghost" }) Assert.Equal(far, Cam(h, c).FarClip);
        // The left eye camera keeps its 1000 in both rows, so terrain size moves only the
        // full-screen cameras checked above.
        Assert.Equal(1000f, Cam(h, "sbscam_left").FarClip);
    }

    [Fact]
    public void Effects_are_off_unless_their_settings_are_on()
    {
        var off = Fly();
        var on = Fly(prefs: p => { p.SetInt("motionblur", 1); p.SetInt("ssao", 1); p.SetInt("videostatic", 1); });
        // The ground cameras are left out of this loop; the ambient occlusion loop below goes
        // through all nine.
        foreach (var c in new[] { "CameraFPV", "sbscam_left", "sbscam_right", "CameraFPV_ghost", "sbscam_left_ghost", "sbscam_right_ghost" })
        {
            Assert.False(Cam(off, c).GameObject.GetComponent<MotionBlurEffect>()!.Enabled);
            Assert.False(Cam(off, c).GameObject.GetComponent<OldTvEffect>()!.Enabled);
            Assert.True(Cam(on, c).GameObject.GetComponent<MotionBlurEffect>()!.Enabled);
            Assert.True(Cam(on, c).GameObject.GetComponent<OldTvEffect>()!.Enabled);
        }
        foreach (var c in RigCameras)
        {
            Assert.False(Cam(off, c).GameObject.GetComponent<AmbientOcclusionEffect>()!.Enabled);
            Assert.True(Cam(on, c).GameObject.GetComponent<AmbientOcclusionEffect>()!.Enabled);
        }
    }

    [Fact]
    public void LOS_spot_of_a_level_survives_a_reset_and_does_not_move_another_levels_camera()
    {
        var h = Fly("desert");
        var quad = h.Scene.Find("qav250")!.Transform;
        Tap(h, Key.S);
        // One unit above the quad and one behind it, taken after the key press; the wider
        // tolerance of 0.05 leaves room for the quad to have moved a little.
        var spot = quad.Position + new Vector3(0, 1, 0) - quad.Forward;
        var ground = h.Scene.Find("CameraGround")!.Transform;
        AssertNear(spot, ground.Position, 0.05f);
        // The desert level's spot is kept in slot 2 of the session, and that slot is what the
        // reset below has to restore from.
        AssertNear(ground.Position, h.Session().LosPositions[2]);

        Tap(h, Key.R);
        AssertNear(h.Session().LosPositions[2], h.Scene.Find("CameraGround")!.Transform.Position);
        h.RunFrames(80); // the restores of frames 1 to 5 and 69 keep it there
        AssertNear(h.Session().LosPositions[2], h.Scene.Find("CameraGround")!.Transform.Position);

        // Another level in the same run.
        Assert.True(SceneTable.PrepareLevelShortcut(h.Runtime, "tower"));
        // The level is chosen before the load because the flight scene is built for the level
        // chosen at that time. The host and its session stay the same, so the desert spot is still
        // stored while the tower loads.
        h.Load(SceneTable.FlightSceneName);
        h.RunFrame();
        var q = h.Scene.Find("qav250")!.Transform;
        // Where the host put it: behind and above the quad as it stood at the start.
        Assert.True(Vector3.Distance(h.Scene.Find("CameraGround")!.Transform.Position, q.Position + new Vector3(-1, 5, 0) - 6 * q.Forward) < 0.5f);
    }

    [Fact]
    public void Keyboard_input_keeps_S_for_flying_and_a_level_number_past_the_table_stores_nothing()
    {
        var h = Fly(prefs: p => p.SetInt("keyboardinput", 2));
        var ground = h.Scene.Find("CameraGround")!.Transform;
        var before = ground.Position;
        Tap(h, Key.S);
        // With keyboardinput at 2 the S key belongs to the flight controls, so the camera must not
        // move.
        AssertNear(before, ground.Position);

        var far = Fly(prefs: p => p.SetInt("levelnummer", 15));
        Screen(far).set_ground_camera();
        var quad = far.Scene.Find("qav250")!.Transform;
        // The camera still moves to the spot above and behind the quad; what level 15 lacks is a
        // slot, so each stored position stays zero.
        AssertNear(quad.Position + Vector3.UnitY - quad.Forward, far.Scene.Find("CameraGround")!.Transform.Position);
        Assert.All(far.Session().LosPositions, p => Assert.Equal(Vector3.Zero, p));
    }
}

/// <summary>The replay's chase camera: it keeps the quad framed at a tenth of the picture's width.</summary>
public class ChaseCameraTests
{
    /// <summary>
    /// Two sizes are 16:9 and one is 4:3. The narrower picture needs a wider vertical angle to keep
    /// the quad at a tenth of the width, so the angle cannot be one fixed number.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_quad_is_a_tenth_of_the_pictures_width_at_the_usual_distance_even_flying_fast(int width, int height)
    {
        var h = new HeadlessHost(rt => rt.Scenes.Register(41, "Chase", scene =>
        {
            var quad = scene.CreateObject("quad");
            var cam = scene.CreateObject("CameraChase");
            cam.AddComponent(new Camera { FieldOfView = 70 });
            cam.AddComponent(new Brimwing.Game.Records.ChaseCamera { Target = quad });
        }), width: width, height: height);
        h.Load("Chase");
        var quad = h.Scene.Find("quad")!.Transform;
        var cam = h.Scene.Find("CameraChase")!;
        var camera = cam.GetComponent<Camera>()!;
        // Straight on at 30 m/s, turning gently: the camera trails in direction only.
        for (int frame = 0; frame < 240; frame++)
        {
            // 30 m/s at 60 frames a second is 0.5 m a frame, so the 240 frames cover four seconds
            // of flight.
            quad.Position += quad.Forward * (30f / 60f);
            quad.Rotation = Quaternion.CreateFromYawPitchRoll(frame * 0.004f, 0, 0);
            h.RunFrame();
            // Checked on every frame, not just at the end, so a camera that lags and catches up
            // later would fail.
            Assert.Equal(Brimwing.Game.Records.ChaseCamera.UsualDistance, Vector3.Distance(cam.Transform.Position, quad.Position), 3);
        }
        float aspect = width / (float)height;
        // The field of view is vertical and in degrees: pi / 360 turns it into half the angle in
        // radians, twice the distance times the tangent gives the picture's height at the quad,
        // and the aspect turns that into its width.
        float pictureWidth = 2 * Brimwing.Game.Records.ChaseCamera.UsualDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360) * aspect;
        Assert.Equal(0.1f, Brimwing.Game.Content.Models.QuadModel.SpanMetres / pictureWidth, 3);
        Assert.InRange(camera.FieldOfView, 45, 75);
    }
}
