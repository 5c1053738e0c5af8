/*
 * Builds the multiplayer scene in one pass: a camera, a canvas, and a MultiplayerScreen on that
 * canvas which does the work once the scene runs. The widgets fall into two full-size groups,
 * setup (host or join) and lobby (the room), and the screen shows one or the other. Build hands
 * the screen the captions, rows and groups it must change later. Clicks go the other way: each
 * button gets the screen as its handler and an id that MultiplayerScreen.ClickButton looks up, so
 * an id changed on one side must change on the other.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.UI;

namespace Brimwing.Game.Net;

/// <summary>The "Multiplayer" scene: the pilot's name, hosting or joining a race, and the room once in it.</summary>
public static class MultiplayerSceneBuilder
{
    public const int SceneNumber = 20;
    public const string SceneName = "Multiplayer";

    /// <summary>
    /// Anchors are fractions of the parent, with y growing upward: offsets from Top are negative to
    /// go down, and those from the bottom edge in Build are positive.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1);
    private static readonly Color Panel = new(0.1f, 0.13f, 0.18f, 0.95f), Muted = new(0.72f, 0.78f, 0.86f, 1), Go = new(0.11f, 0.5f, 0.2f, 1);
    private const int RosterColumns = 2;

    /// <summary>
    /// Only hands Build over; no object is created until the registered scene is built.
    /// </summary>
    public static void Register(EngineRuntime runtime) => runtime.Scenes.Register(SceneNumber, SceneName, Build);

    /// <summary>
    /// The order matters in one place: the screen component must exist before the first field or
    /// button, since each takes it as its handler and Field also writes into its FieldTexts.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent(new Camera { Clear = CameraClear.SolidColor, BackgroundColor = Color.FromBytes(12, 15, 22) });
        cam.AddComponent<AudioListener>();
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var bg = scene.CreateObject("Background", canvas);
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent(new Image { Color = Color.FromBytes(16, 20, 28), RaycastTarget = false });
        UiFactory.CreateText(canvas, "Title", "MULTIPLAYER", Top, new Vector2(0, -44), new Vector2(800, 50), 38).GetComponent<Text>()!.Bold = true;
        UiFactory.CreateText(canvas, "Subtitle", "Race friends on your network: up to 8 pilots on one course, and anyone else watches.", Top,
            new Vector2(0, -88), new Vector2(1100, 28), 18, color: Muted);

        // The screen sits on the canvas and not in a group, so hiding setup or lobby does not
        // switch off the component whose Update has to show them again.
        var screen = canvas.AddComponent<MultiplayerScreen>();
        UiFactory.CreateText(canvas, "mp_name_label", "Pilot name", Top, new Vector2(-250, -146), new Vector2(200, 44), 20, TextAnchor.MiddleRight);
        // The name field belongs to neither group, so it stays visible in the room too. A name
        // typed there is saved, but HostRace and Join take the name as it stands when they are
        // called.
        Field(canvas, screen, MultiplayerScreen.NameField, Top, new Vector2(40, -146), 360);

        var setup = Group(scene, canvas, MultiplayerScreen.SetupName);
        screen.Setup = setup;
        var host = Box(setup, "mp_host_box", new Vector2(-300, -20), "HOST A RACE", "on this computer; the others join it");
        // "Level" here and "1 lap" below only hold the place until the screen's Start writes the
        // saved choices through ShowCourse.
        screen.LevelCaption = Caption(UiFactory.CreateButton(host, "mp_level_button", "Level", MultiplayerScreen.LevelId, screen, Centre, new Vector2(0, 48), new Vector2(400, 48), 20));
        screen.LapsCaption = Caption(UiFactory.CreateButton(host, "mp_laps_button", "1 lap", MultiplayerScreen.LapsId, screen, Centre, new Vector2(0, -8), new Vector2(400, 48), 20));
        UiFactory.CreateText(host, "mp_host_port_label", "Port", Centre, new Vector2(-130, -64), new Vector2(140, 44), 20, TextAnchor.MiddleRight);
        Field(host, screen, MultiplayerScreen.HostPortField, Centre, new Vector2(60, -64), 200);
        UiFactory.CreateButton(host, "mp_host_button", "Host a race", MultiplayerScreen.HostId, screen, Centre, new Vector2(0, -122), new Vector2(400, 54), 22, Go);

        var join = Box(setup, "mp_join_box", new Vector2(300, -20), "JOIN A RACE", "hosted on another computer");
        UiFactory.CreateText(join, "mp_address_label", "Address", Centre, new Vector2(-150, 48), new Vector2(120, 44), 20, TextAnchor.MiddleRight);
        Field(join, screen, MultiplayerScreen.AddressField, Centre, new Vector2(60, 48), 280);
        UiFactory.CreateText(join, "mp_join_port_label", "Port", Centre, new Vector2(-150, -8), new Vector2(120, 44), 20, TextAnchor.MiddleRight);
        Field(join, screen, MultiplayerScreen.JoinPortField, Centre, new Vector2(60, -8), 280);
        UiFactory.CreateButton(join, "mp_join_button", "Join", MultiplayerScreen.JoinId, screen, Centre, new Vector2(0, -122), new Vector2(400, 54), 22, Go);

        var lobby = Group(scene, canvas, MultiplayerScreen.LobbyName);
        screen.Lobby = lobby;
        // Hidden from the start so that the room does not show beside the setup before the
        // screen's first Update chooses between them.
        lobby.SetActive(false);
        screen.Status = UiFactory.CreateText(lobby, MultiplayerScreen.StatusName, "", Top, new Vector2(0, -206), new Vector2(1100, 32), 21).GetComponent<Text>();
        var info = UiFactory.CreateText(lobby, MultiplayerScreen.HostInfoName, "", Top, new Vector2(0, -240), new Vector2(1200, 28), 17, color: Muted);
        screen.HostInfo = info.GetComponent<Text>();
        // One row for each place in the room, made once and in roster order: ShowLobby fills row i
        // from roster entry i and hides the rest.
        for (int i = 0; i < NetProtocol.MaxPeople; i++)
        {
            // Fills the left column downward, then the right. With 16 places a column holds 8, so
            // i = 9 gives column 1, row 1, at x = 270, y = -320. MaxPeople has to be even: 9
            // places would give 4 rows a column and put the last in a third.
            int column = i / (NetProtocol.MaxPeople / RosterColumns), row = i % (NetProtocol.MaxPeople / RosterColumns);
            var t = UiFactory.CreateText(lobby, MultiplayerScreen.RosterPrefix + (i + 1), "", Top, new Vector2(-270 + column * 540, -290 - row * 30),
                new Vector2(500, 28), 19, TextAnchor.MiddleLeft).GetComponent<Text>()!;
            // ShowLobby lines up name, role and ready by padding with spaces, which works only
            // when the characters are equally wide.
            t.Monospace = true;
            screen.RosterRows.Add(t);
        }
        var bottom = new Vector2(0.5f, 0);
        screen.ReadyCaption = Caption(UiFactory.CreateButton(lobby, "mp_ready_button", "Ready", MultiplayerScreen.ReadyId, screen, bottom, new Vector2(-230, 130), new Vector2(200, 54), 22, Go));
        // Kept as an object, not a caption, because ShowLobby hides the whole button from those
        // who do not host.
        screen.StartButton = UiFactory.CreateButton(lobby, "mp_start_button", "Start race", MultiplayerScreen.StartId, screen, bottom, new Vector2(0, 130), new Vector2(200, 54), 22,
            new Color(0.6f, 0.42f, 0.1f));
        UiFactory.CreateButton(lobby, "mp_leave_button", "Leave", MultiplayerScreen.LeaveId, screen, bottom, new Vector2(230, 130), new Vector2(200, 54), 22,
            new Color(0.46f, 0.16f, 0.12f));

        // Message and Back hang on the canvas itself, so both remain when setup and lobby change
        // places.
        screen.Message = UiFactory.CreateText(canvas, MultiplayerScreen.MessageName, "", bottom, new Vector2(0, 84), new Vector2(1150, 30), 18,
            color: new Color(1f, 0.6f, 0.45f)).GetComponent<Text>();
        UiFactory.CreateButton(canvas, "button_back", "Back", MultiplayerScreen.BackId, screen, new Vector2(0, 0), new Vector2(120, 50), new Vector2(180, 54), 22);
    }

    /// <summary>
    /// An empty object stretched over the canvas: children keep canvas positions, and one SetActive
    /// shows or hides them all.
    /// </summary>
    private static GameObject Group(Scene scene, GameObject canvas, string name)
    {
        var g = scene.CreateObject(name, canvas);
        g.AddComponent<RectTransform>().Stretch();
        return g;
    }

    /// <summary>
    /// Widgets placed in the box count from its own centre or top. The two boxes are 540 wide with
    /// centres 600 apart, which leaves 60 between them.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, Vector2 at, string title, string note)
    {
        var box = UiFactory.CreateImage(parent, name, Centre, at, new Vector2(540, 320), Panel, ImageShape.RoundedRectangle);
        var image = box.GetComponent<Image>()!;
        image.Outline = true;
        image.RaycastTarget = false;
        UiFactory.CreateText(box, name + "_title", title, Top, new Vector2(0, -26), new Vector2(500, 30), 22).GetComponent<Text>()!.Bold = true;
        UiFactory.CreateText(box, name + "_note", note, Top, new Vector2(0, -54), new Vector2(500, 24), 16, color: Muted);
        return box;
    }

    /// <summary>A field: a button whose caption shows what is typed; a click puts the typing there.</summary>
    private static void Field(GameObject parent, MultiplayerScreen screen, string name, Vector2 anchor, Vector2 at, float width)
    {
        // The id carries the field's name after a prefix: "mp_field_mp_host_port" is cut back to
        // "mp_host_port" by ClickButton and looked up in MultiplayerScreen.Fields, so a name
        // missing there could never be focused.
        var b = UiFactory.CreateButton(parent, name, "", MultiplayerScreen.FieldIdPrefix + name, screen, anchor, at, new Vector2(width, 44), 20,
            new Color(0.16f, 0.2f, 0.27f, 1));
        var text = Caption(b)!;
        text.Alignment = TextAnchor.MiddleLeft;
        text.GameObject.GetComponent<RectTransform>()!.Stretch(12, 4, 12, 4);
        screen.FieldTexts[name] = text;
    }

    /// <summary>
    /// Finds the label by the child name "Text" and gives null if there is none. The screen checks
    /// its captions for null, but Field depends on finding one.
    /// </summary>
    private static Text? Caption(GameObject button) => button.FindChild("Text")?.GetComponent<Text>();
}
