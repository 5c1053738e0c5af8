using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Levels;
using Brimwing.Game.Screen;
using Brimwing.Game.UI;

namespace Brimwing.Game.Screen;

/// <summary>
/// The flight screen's part of the flying scene: the overlay "Canvas", its controller and the LOS camera script.
/// <para>
/// The overlay keeps to the edges so the middle of the FPV picture stays clear, and leaves the lower corners to
/// the touch sticks: flight settings and views down the left edge with the race buttons and lap times below them,
/// pause and the ways out down the right edge with the ghost's buttons below them, the start lights and the race
/// timer at the top centre. Sizes are in the 1280×720 reference units the canvas scales from.
/// </para>
/// </summary>
public static class FlightScreenContent
{
    private const float Margin = 12, Row = 44, ButtonHeight = 38, Font = 18;
    private const float LeftWidth = 210, RightWidth = 150;

    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), TopCentre = new(0.5f, 1);

    public static readonly Color FalseStartLampAmber = new(1f, 0.62f, 0.05f, 1);

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var screen = canvas.AddComponent<GUImanager>();
        var host = scene.Find("FlightScene_Host")?.GetComponent<FlightScene_Host>();
        var ghost = scene.Find("qav250_ghost")?.GetComponent<ghostscript>();

        // Left edge: flight mode, rates, views, then the race.
        float y = -Margin;
        LeftButton(canvas, "stabilizertoggle", GUImanager.SelfLevelingLabel, "stabtoggle", screen, ref y, GUImanager.Green);
        LeftButton(canvas, "ratestoggle", GUImanager.HighRatesLabel, "rates", screen, ref y);
        LeftButton(canvas, "CameraButton", GUImanager.LosViewLabel, "camera", screen, ref y);
        LeftButton(canvas, "setloscamera", "Set LOS spot", "setloscamera", screen, ref y);
        y -= Margin / 2;
        const float raceWidth = 128;
        Button(canvas, "Racebutton", "Timed race", "race", screen, TopLeft, new Vector2(Margin, y), new Vector2(raceWidth, ButtonHeight));
        Button(canvas, "lapsbutton", "1 lap", "laps", screen, TopLeft,
            new Vector2(Margin + raceWidth + 6, y), new Vector2(LeftWidth - raceWidth - 6, ButtonHeight));
        y -= Row;
        UiFactory.CreateText(canvas, "laptimes", "", TopLeft, new Vector2(Margin + 4, y), new Vector2(LeftWidth, 200), Font, TextAnchor.UpperLeft);

        // Right edge: pause and reset, the ways out, then the ghost.
        y = -Margin;
        RightButton(canvas, "Pausbutton", GUImanager.PauseLabel, "pause", screen, ref y);
        RightButton(canvas, "Resetbutton", "Reset", "reset", screen, ref y);
        RightButton(canvas, "Quitbutton", "Menu", "quit", screen, ref y);
        RightButton(canvas, "Exitbutton", "Exit", "exit", host, ref y);
        RightButton(canvas, "button_exit_to_editor", "Edit track", "exit_to_editor", host, ref y);
        y -= Margin / 2;
        float half = (RightWidth - 6) / 2;
        Button(canvas, "recordbutton", "Record", "record", screen, TopRight, new Vector2(-Margin - half - 6, y), new Vector2(half, ButtonHeight));
        Button(canvas, "playbutton", "Play", "play", screen, TopRight, new Vector2(-Margin, y), new Vector2(half, ButtonHeight));
        y -= Row;
        RightButton(canvas, "cleara_ghost", "Clear ghost", "cleara_ghost", ghost, ref y);

        // Top centre: four start lamps (red, green from GO) and the amber false-start lamp, dark until a race starts;
        // the timer below.
        const float lamp = 34, lampGap = 10;
        float lampsWidth = 5 * lamp + 4 * lampGap;
        var lights = canvas.AddComponent(new StartLights { Vehicle = scene.Find("qav250")?.GetComponent<addforce>() });
        for (int i = 1; i <= 5; i++)
        {
            float x = -lampsWidth / 2 + (i - 1) * (lamp + lampGap) + lamp / 2;
            var o = UiFactory.CreateImage(canvas, "Lampa " + i, TopCentre, new Vector2(x, -Margin), new Vector2(lamp, lamp),
                i == 5 ? FalseStartLampAmber : StartLights.Red, ImageShape.Circle);
            var image = o.GetComponent<Image>()!;
            if (i < 5) lights.Lamps.Add(image);
            image.Outline = true;
            // A dark lamp must not catch clicks meant for the picture.
            image.RaycastTarget = false;
            o.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        }
        UiFactory.CreateText(canvas, "Timer", "", TopCentre, new Vector2(0, -Margin - lamp - 6), new Vector2(420, 48), 36);

        // The pilot's display: the OSD, the pause banner and the race results, each on a canvas of its own.
        OsdContent.Build(scene, screen);

        // The LOS camera's look-at script.
        scene.Find("CameraGround")?.AddComponent<camera_lookat>();

        // The filters' resting look before the video link drives them.
        foreach (var name in FpvCameraNames)
        {
            var tv = scene.Find(name)?.GetComponent<OldTvEffect>();
            if (tv == null) continue;
            tv.Saturation = 0;
            tv.Noise = 0.1f;
            tv.StaticStrength = 0.015f;
            tv.StaticBandPosition = 0;
            tv.ChromaticAberration = 0.015f;
        }
    }

    /// <summary>The six FPV cameras that carry the old-TV filter.</summary>
    public static readonly string[] FpvCameraNames =
    {
        "CameraFPV", "sbscam_left", "sbscam_right", "CameraFPV_ghost", "sbscam_left_ghost", "sbscam_right_ghost",
    };

    private static void LeftButton(GameObject canvas, string name, string caption, string id, IButtonHandler? handler, ref float y, Color? colour = null)
    {
        Button(canvas, name, caption, id, handler, TopLeft, new Vector2(Margin, y), new Vector2(LeftWidth, ButtonHeight), colour);
        y -= Row;
    }

    private static void RightButton(GameObject canvas, string name, string caption, string id, IButtonHandler? handler, ref float y)
    {
        Button(canvas, name, caption, id, handler, TopRight, new Vector2(-Margin, y), new Vector2(RightWidth, ButtonHeight));
        y -= Row;
    }

    private static GameObject Button(GameObject canvas, string name, string caption, string id, IButtonHandler? handler,
        Vector2 anchor, Vector2 position, Vector2 size, Color? colour = null)
    {
        var o = UiFactory.CreateButton(canvas, name, caption, id, handler, anchor, position, size, Font, colour);
        var text = o.FindChild("Text")!.GetComponent<Text>()!;
        text.Shadow = true;
        return o;
    }
}
