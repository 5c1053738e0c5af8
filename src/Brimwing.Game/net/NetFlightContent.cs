/*
 * Builds the scene objects a network race needs and wires their components to each other; it holds
 * no state, and the behaviour lives in the components it creates. Build looks up the quad and the
 * flight screen, puts NetRace and RemoteQuads on one object, then hands the references to three
 * helpers for the standings on the picture, the results box and the chase camera. The helpers
 * create texts empty and store them in the components' fields, which fill them in later. The order
 * of calls matters, since the spectator's label goes on the canvas BuildOsd makes.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.UI;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Records;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Net;

/// <summary>
/// The network race's part of the flying scene: the race's go-between "NetRace", the other pilots' quads with their
/// name tags, the standings on the picture, the standings box of the results and the spectator's chase camera. They
/// stay idle while no network session is open.
/// </summary>
public static class NetFlightContent
{
    public const int TagsSortOrder = 1, OsdSortOrder = 1;
    /// <summary>
    /// One row for each pilot a race can hold. NetOsd.Refresh walks its rows and not the standings,
    /// so an entry past the last row would not be drawn.
    /// </summary>
    public const int MaxRows = NetProtocol.MaxPilots;

    /// <summary>
    /// Anchors are fractions of the parent with y counting upwards, so offsets from a top anchor
    /// are negative to go down.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopLeft = new(0, 1);

    /// <summary>Built last: it refers to the quad, the flight screen and the results canvas.</summary>
    public static void Build(Scene scene)
    {
        // Each lookup may come back null and is passed on as it is; NetRace and NetOsd check their
        // Vehicle before using it.
        var quad = scene.Find("qav250");
        var vehicle = quad?.GetComponent<addforce>();
        var splits = quad?.GetComponent<RaceSplits>();
        var screen = scene.Find("Canvas")?.GetComponent<GUImanager>();

        var raceObject = scene.CreateObject(NetRace.ObjectName);
        var race = raceObject.AddComponent(new NetRace { Vehicle = vehicle, Splits = splits });

        var tags = UiFactory.CreateCanvas(scene, RemoteQuads.CanvasName);
        tags.GetComponent<Canvas>()!.SortOrder = TagsSortOrder;
        var tagRoot = scene.CreateObject("nettags_area", tags);
        tagRoot.AddComponent<RectTransform>().Stretch();
        var remotes = raceObject.AddComponent(new RemoteQuads { FlightScreen = screen, TagRoot = tagRoot });

        // BuildOsd has to run before BuildSpectator, which finds the NetOsd canvas by name and
        // takes it to be there.
        BuildOsd(scene, vehicle, race);
        BuildResults(scene);
        BuildSpectator(scene, remotes, race, screen);
    }

    private static void BuildOsd(Scene scene, addforce? vehicle, NetRace race)
    {
        var canvas = UiFactory.CreateCanvas(scene, NetOsd.CanvasName);
        canvas.GetComponent<Canvas>()!.SortOrder = OsdSortOrder;
        var osd = canvas.AddComponent(new NetOsd { Vehicle = vehicle, Race = race });
        // Under the overlay's left button column, clear of the race block in the middle.
        var block = scene.CreateObject("netosd_block", canvas);
        block.AddComponent<RectTransform>().Stretch();
        // NetOsd switches this block off with the display's setting and while the results panel
        // shows, so whatever should vanish with it must be its child.
        osd.Block = block;
        var position = UiFactory.CreateText(block, NetOsd.PositionName, "", TopLeft, new Vector2(16, -258), new Vector2(260, 40), 30, TextAnchor.MiddleLeft);
        // With the pivot in the corner, the offset places the text's top left: this one covers 258
        // to 298 down, and the first row begins at 302.
        position.GetComponent<RectTransform>()!.Pivot = TopLeft;
        osd.Position = Figure(position);
        for (int i = 0; i < MaxRows; i++)
        {
            var row = UiFactory.CreateText(block, NetOsd.RowPrefix + (i + 1), "", TopLeft, new Vector2(16, -302 - i * 24), new Vector2(420, 24), 17, TextAnchor.MiddleLeft);
            row.GetComponent<RectTransform>()!.Pivot = TopLeft;
            // Order counts: row i shows standing i, leader first. The eighth row starts at 302 + 7
            // * 24 = 470 down.
            osd.Rows.Add(Figure(row));
        }
        // A child of the canvas and not of the block, so a refusal or the wait for the start still
        // shows when the block is hidden.
        var notice = UiFactory.CreateText(canvas, NetOsd.NoticeName, "", new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(700, 36), 24);
        var text = notice.GetComponent<Text>()!;
        text.Bold = true;
        osd.Notice = text;
    }

    /// <summary>An OSD text: monospace with the dark outline, as the display's own figures.</summary>
    private static Text Figure(GameObject o)
    {
        var t = o.GetComponent<Text>()!;
        t.Monospace = true;
        t.Shadow = true;
        return t;
    }

    /// <summary>
    /// Adds the standings box to the race's existing results canvas; a scene without that canvas
    /// gets none.
    /// </summary>
    private static void BuildResults(Scene scene)
    {
        var canvas = scene.Find(RaceResults.CanvasName);
        if (canvas == null) return;
        var own = canvas.GetComponent<RaceResults>();
        var results = canvas.AddComponent(new NetResults { Own = own });
        // The starting height has room for three rows, though MaxRows of them are created below.
        var box = UiFactory.CreateImage(canvas, NetResults.BoxName, Centre, Vector2.Zero,
            new Vector2(NetResults.BoxWidth, NetResults.HeaderHeight + 3 * NetResults.RowHeight + NetResults.FooterHeight),
            new Color(0.06f, 0.08f, 0.11f, 0.92f), ImageShape.RoundedRectangle);
        box.GetComponent<Image>()!.Outline = true;
        results.Box = box;
        var top = new Vector2(0.5f, 1);
        var title = UiFactory.CreateText(box, "results_net_title", NetResults.Title, top, new Vector2(0, -24), new Vector2(440, 30), 22);
        title.GetComponent<Text>()!.Bold = true;
        var position = UiFactory.CreateText(box, NetResults.PositionName, "", top, new Vector2(0, -66), new Vector2(440, 40), 32);
        var positionText = position.GetComponent<Text>()!;
        positionText.Bold = true;
        positionText.Monospace = true;
        results.Position = positionText;
        for (int i = 0; i < MaxRows; i++)
        {
            var row = UiFactory.CreateText(box, NetResults.RowPrefix + (i + 1), "", top,
                new Vector2(0, -NetResults.HeaderHeight - NetResults.RowHeight * (i + 0.5f)), new Vector2(NetResults.BoxWidth - 24, NetResults.RowHeight), 15, TextAnchor.MiddleLeft);
            row.GetComponent<Text>()!.Monospace = true;
            results.Rows.Add(row.GetComponent<Text>()!);
        }
        // Under the rows: placed as the rows are filled.
        float buttonsY = -(NetResults.HeaderHeight + 3 * NetResults.RowHeight + NetResults.FooterHeight / 2);
        var again = UiFactory.CreateButton(box, "results_net_again_button", NetResults.AgainText, NetResults.AgainId, results, top, new Vector2(-80, buttonsY), new Vector2(280, 44), 18,
            new Color(0.11f, 0.5f, 0.2f));
        // Relies on CreateButton naming its caption child "Text"; another name there would fail
        // here while the scene is built.
        results.AgainCaption = again.FindChild("Text")!.GetComponent<Text>();
        results.AgainButton = again.GetComponent<RectTransform>();
        results.CloseButton = UiFactory.CreateButton(box, "results_net_close_button", "Close", NetResults.CloseId, results, top, new Vector2(150, buttonsY), new Vector2(140, 44), 18)
            .GetComponent<RectTransform>();
    }

    private static void BuildSpectator(Scene scene, RemoteQuads remotes, NetRace race, GUImanager? screen)
    {
        var chaseObject = scene.CreateObject(Spectator.CameraName);
        // Camera and listener start disabled, so building them leaves the pilot's own view and
        // sound in place.
        var camera = chaseObject.AddComponent(new Camera { FieldOfView = 70, NearClip = 0.05f, FarClip = 1000, Enabled = false });
        chaseObject.AddComponent(new AudioListener { Enabled = false });
        var follow = chaseObject.AddComponent(new ChaseCamera { Distance = 3f });
        // RemoteQuads and the Spectator share this one camera.
        remotes.Watching = camera;
        var canvas = scene.Find(NetOsd.CanvasName)!;
        var label = UiFactory.CreateText(canvas, Spectator.LabelName, "", new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(800, 32), 20);
        label.SetActive(false);
        chaseObject.AddComponent(new Spectator
        {
            Remotes = remotes,
            Race = race,
            FlightScreen = screen,
            Chase = camera,
            Follow = follow,
            Label = label.GetComponent<Text>(),
        });
    }
}
