/*
 * Builds the club server's user interface in code: two scenes and one page laid over the settings
 * screen. Register gives the scene list the two build methods, while BuildOnlinePage is called
 * with a canvas that already exists. Each builder adds the logic component first, passes it to the
 * buttons as their click handler, and then stores the texts and objects the logic will change in
 * its fields. Texts created empty are filled in by that logic, so the builders set layout and
 * wiring but no content from the server.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.UI;

namespace Brimwing.Game.Online;

/// <summary>
/// The club server's screens: "Leaderboard" (from the Records screen) and "Tracks" (from the main menu), and the
/// settings screen's "Online" page. They share the Records screen's look: a dark screen, a title, rows, the ways on.
/// </summary>
public static class OnlineScreens
{
    // The lessons have 12 and 13, multiplayer 20.
    public const int LeaderboardScene = 30, TracksScene = 31;
    /// <summary>
    /// Scene names, registered together with the numbers above.
    /// </summary>
    public const string LeaderboardName = "Leaderboard", TracksName = "Tracks";

    /// <summary>
    /// Anchor points as fractions of the parent, with y growing upwards: offsets from Top are
    /// therefore negative to go down, and those from Bottom positive.
    /// </summary>
    internal static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0);
    internal static readonly Color RowColour = new(0.12f, 0.15f, 0.2f, 0.9f), Green = new(0.11f, 0.5f, 0.2f), Dim = new(0.72f, 0.78f, 0.86f);

    /// <summary>
    /// Passes the builders themselves, not built scenes; both scene numbers must be free in the
    /// runtime's list.
    /// </summary>
    public static void Register(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(LeaderboardScene, LeaderboardName, BuildLeaderboard);
        runtime.Scenes.Register(TracksScene, TracksName, BuildTracks);
    }

    public static void BuildLeaderboard(Scene scene)
    {
        var canvas = Records.RecordsSceneBuilder.Screen(scene, "LEADERBOARD", "The club server's best verified runs: every time flown again by the server");
        // Added before any button, because each button below takes it as its handler.
        var screen = canvas.AddComponent<LeaderboardScreen>();
        // The choice of board: level, laps, class, each with its arrows.
        (string Name, string Prev, string Next, float X, float Width)[] pickers =
        {
            (LeaderboardScreen.LevelName, LeaderboardScreen.LevelPrevId, LeaderboardScreen.LevelNextId, -330, 300),
            (LeaderboardScreen.LapsName, LeaderboardScreen.LapsPrevId, LeaderboardScreen.LapsNextId, 70, 120),
            (LeaderboardScreen.ClassName, LeaderboardScreen.ClassPrevId, LeaderboardScreen.ClassNextId, 400, 260),
        };
        // The arrows sit just outside the label: half its width plus 28, which leaves 5 between
        // the edges as a button is 46 wide. For the level, at -330 and 300 wide, their centres are
        // -508 and -152.
        foreach (var (name, prev, next, x, width) in pickers)
        {
            UiFactory.CreateButton(canvas, "button_" + prev, "<", prev, screen, Top, new Vector2(x - width / 2 - 28, -132), new Vector2(46, 44), 22);
            var label = UiFactory.CreateText(canvas, name, "", Top, new Vector2(x, -132), new Vector2(width, 44), 20).GetComponent<Text>()!;
            UiFactory.CreateButton(canvas, "button_" + next, ">", next, screen, Top, new Vector2(x + width / 2 + 28, -132), new Vector2(46, 44), 22);
            // Added in the order level, laps, class; code that reads Pickers by index depends on
            // the order of the array above.
            screen.Pickers.Add(label);
        }
        // Twenty rows in two columns; a row is picked to race its ghost.
        for (int i = 0; i < LeaderboardScreen.Rows; i++)
        {
            int column = i / 10, line = i % 10;
            var row = UiFactory.CreateButton(canvas, LeaderboardScreen.RowPrefix + (i + 1), "", LeaderboardScreen.RowIdPrefix + (i + 1), screen, Top,
                new Vector2(column == 0 ? -310 : 310, -188 - line * 34), new Vector2(600, 30), 17, RowColour);
            // The caption is the button's child named "Text"; the "!" marks mean a button without
            // one fails here, while building.
            var caption = row.FindChild("Text")!.GetComponent<Text>()!;
            caption.Alignment = TextAnchor.MiddleLeft;
            // Fixed-width letters let the columns of a row line up with those of the rows below
            // it.
            caption.Monospace = true;
            // List index i belongs to the id ending in i + 1, so a clicked id must be lowered by
            // one to find its row.
            screen.RowButtons.Add(row);
        }
        // These two lines start empty, just below the last row at y -494.
        screen.You = UiFactory.CreateText(canvas, LeaderboardScreen.YouName, "", Top, new Vector2(0, -530), new Vector2(1200, 30), 19).GetComponent<Text>();
        screen.Status = UiFactory.CreateText(canvas, LeaderboardScreen.StatusName, "", Top, new Vector2(0, -562), new Vector2(1200, 30), 18, color: Dim).GetComponent<Text>();
        // The object is kept, not just placed, so the screen's logic can reach it later; Refresh
        // and Back need only their ids.
        screen.Race = UiFactory.CreateButton(canvas, "button_race_ghost", "Race this ghost", LeaderboardScreen.RaceId, screen, new Vector2(1, 0), new Vector2(-170, 50), new Vector2(260, 54), 22, Green);
        UiFactory.CreateButton(canvas, "button_refresh", "Refresh", LeaderboardScreen.RefreshId, screen, Bottom, new Vector2(0, 50), new Vector2(180, 54), 22);
        UiFactory.CreateButton(canvas, "button_back", "Back", LeaderboardScreen.BackId, screen, new Vector2(0, 0), new Vector2(120, 50), new Vector2(180, 54), 22);
    }

    /// <summary>
    /// Built like the leaderboard, but with one column of wide rows and a group of paging controls.
    /// </summary>
    public static void BuildTracks(Scene scene)
    {
        var canvas = Records.RecordsSceneBuilder.Screen(scene, "TRACKS", "Tracks shared on the club server: pick one and download it into your levels");
        var screen = canvas.AddComponent<TracksScreen>();
        for (int i = 0; i < TracksScreen.RowsPerPage; i++)
        {
            // Rows are 42 high and 50 apart, leaving a gap of 8; the first is at y -150. As on the
            // leaderboard, names and ids count from 1 and the list from 0.
            var row = UiFactory.CreateButton(canvas, TracksScreen.RowPrefix + (i + 1), "", TracksScreen.RowIdPrefix + (i + 1), screen, Top,
                new Vector2(0, -150 - i * 50), new Vector2(1080, 42), 18, RowColour);
            var caption = row.FindChild("Text")!.GetComponent<Text>()!;
            caption.Alignment = TextAnchor.MiddleLeft;
            caption.Monospace = true;
            screen.RowButtons.Add(row);
        }
        screen.Status = UiFactory.CreateText(canvas, TracksScreen.StatusName, "", Top, new Vector2(0, -560), new Vector2(1200, 30), 18, color: Dim).GetComponent<Text>();
        // The page buttons and the page's number show only when there is more than one page.
        var pages = scene.CreateObject("pages", canvas);
        // Stretched over the whole canvas, so children anchored to Bottom stand where they would
        // if placed on the canvas directly.
        pages.AddComponent<RectTransform>().Stretch();
        // One parent for both buttons and the number lets the logic show or hide them with a
        // single switch.
        screen.Pages = pages;
        screen.Page = UiFactory.CreateText(pages, TracksScreen.PageName, "", Bottom, new Vector2(0, 50), new Vector2(200, 30), 18).GetComponent<Text>();
        UiFactory.CreateButton(pages, "button_previous", "Previous", TracksScreen.PreviousId, screen, Bottom, new Vector2(-180, 50), new Vector2(130, 54), 20);
        UiFactory.CreateButton(pages, "button_next", "Next", TracksScreen.NextId, screen, Bottom, new Vector2(180, 50), new Vector2(130, 54), 20);
        // Outside the pages group, so hiding the paging controls leaves Download and Back in
        // place.
        screen.Download = UiFactory.CreateButton(canvas, "button_download", "Download", TracksScreen.DownloadId, screen, new Vector2(1, 0), new Vector2(-150, 50), new Vector2(220, 54), 22, Green);
        UiFactory.CreateButton(canvas, "button_back", "Back", TracksScreen.BackId, screen, new Vector2(0, 0), new Vector2(120, 50), new Vector2(180, 54), 22);
    }

    /// <summary>The settings screen's "Online…" button and its page, on the screen's canvas.</summary>
    public static void BuildOnlinePage(GameObject canvas, Vector2 buttonPosition, Vector2 buttonSize)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var scene = canvas.Scene;
        // The logic sits on the canvas and not on the page it controls: the page starts inactive,
        // yet the open button needs a working handler, and a registration must still be finished
        // after the page is closed.
        var logic = canvas.AddComponent(new OnlinePage());
        // The button first, so the page (drawn after it) covers it when open.
        UiFactory.CreateButton(canvas, "button_onlinepage", "Online…", OnlinePage.OpenId, logic, Centre, buttonPosition, buttonSize, 20);
        var page = scene.CreateObject(OnlinePage.PageName, canvas);
        // Fills the canvas with a fully opaque image (alpha 1), so nothing of the settings screen
        // shows through.
        page.AddComponent<RectTransform>().Stretch();
        page.AddComponent(new Image { Color = new Color(0.06f, 0.08f, 0.11f, 1) });
        logic.Page = page;

        UiFactory.CreateText(page, "online_title", "ONLINE", Top, new Vector2(0, -44), new Vector2(800, 50), 36).GetComponent<Text>()!.Bold = true;
        UiFactory.CreateText(page, "online_intro", "A club server keeps leaderboards of verified runs and shared tracks. With no server the game stays offline.",
            Top, new Vector2(0, -88), new Vector2(1150, 28), 17, color: Dim);
        (string Label, string Button, string Id, float Y)[] fields =
        {
            ("Server address", OnlinePage.ServerField, OnlinePage.ServerId, -170),
            ("Pilot name", OnlinePage.PilotField, OnlinePage.PilotId, -250),
        };
        // The order of the array is the order of OnlinePage's fields, 0 for the address and 1 for
        // the pilot name; swapping the entries would show each value in the other's box.
        foreach (var (label, button, id, y) in fields)
        {
            UiFactory.CreateText(page, button + "_label", label, Top, new Vector2(-380, y), new Vector2(240, 44), 21, TextAnchor.MiddleRight);
            // A field is an ordinary button with an empty caption: a click gives it the focus
            // through its id, and OnlinePage does the typing itself.
            var field = UiFactory.CreateButton(page, button, "", id, logic, Top, new Vector2(110, y), new Vector2(700, 50), 21, new Color(0.1f, 0.13f, 0.18f));
            field.FindChild("Text")!.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;
            // The caption is what OnlinePage writes the typed text into.
            logic.Fields.Add(field.FindChild("Text")!.GetComponent<Text>()!);
        }
        UiFactory.CreateText(page, "online_hint", "Click a field and type; Enter or Tab moves on. Names: 3 to 20 letters, digits, '-', '_' or '.'.",
            Top, new Vector2(0, -306), new Vector2(1100, 26), 16, color: Dim);
        UiFactory.CreateButton(page, "button_register", "Register", OnlinePage.RegisterId, logic, Top, new Vector2(0, -380), new Vector2(260, 56), 22, Green);
        // Taller than the line below it, at 60 against 30, which gives the longer answers more
        // room.
        logic.Status = UiFactory.CreateText(page, OnlinePage.StatusName, "", Top, new Vector2(0, -460), new Vector2(1150, 60), 19).GetComponent<Text>();
        logic.Waiting = UiFactory.CreateText(page, OnlinePage.WaitingName, "", Top, new Vector2(0, -520), new Vector2(1150, 30), 17, color: Dim).GetComponent<Text>();
        UiFactory.CreateButton(page, "button_onlinedone", "Done", OnlinePage.DoneId, logic, Centre, new Vector2(470, -296), new Vector2(290, 56), 24);
        // Hidden once it is complete; the "Online…" button, which is outside the page, shows it
        // again.
        page.SetActive(false);
    }
}
