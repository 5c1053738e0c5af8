/*
 * Builds the whole main menu in code: a camera, a canvas, one menu script and the pictures, texts
 * and buttons under them. Build is the entry point; it fetches the shared pictures, creates the
 * script, then passes canvas and script to a helper for each region. The script ties the regions
 * together: it receives the textures and the two centre pages as fields, and every button gets it
 * as handler with an id string. The layout is fixed numbers, mostly offsets from the canvas centre
 * with y upwards, so moving one block means checking its neighbours.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Pictures;
using Brimwing.Game.Menu;
using Brimwing.Game.UI;

namespace Brimwing.Game.Menu;

/// <summary>
/// Scene 0, the main menu: the logo (with "Learn to fly") or help picture in the centre, the level cards under it, the input options on the
/// left, settings, help, quality, resolution and quit on the right, the volume slider at the bottom.
/// </summary>
public static class MenuSceneBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    // Drawn once on first use and never changed after: every menu of the process shows the same pictures.
    private static readonly Lazy<Pictures> Shared = new(() => new Pictures());

    /// <summary>The level cards' captions, in the order of the built-in levels.</summary>
    public static readonly string[] LevelCaptions = { "Field", "Desert", "Tower", "Bando", "Tall bando" };

    /// <summary>
    /// Distance of each side column's middle from the canvas centre; the left column uses it
    /// negated. A column spans 485 ± 135, so 350 to 620, which leaves 20 units beside the centre
    /// picture's edge at 330.
    /// </summary>
    private const float ColumnX = 485, ColumnWidth = 270;

    private sealed class Pictures
    {
        public readonly PixelTexture Logo = MenuPictures.Logo();
        public readonly PixelTexture Help = MenuPictures.HelpPage();
        public readonly PixelTexture Loading = MenuPictures.Loading();
        public readonly PixelTexture Background = Backdrop();
        public readonly PixelTexture[] Cards = CreateCards();

        /// <summary>
        /// Cards follow the order of the built-in level names, with the editor's card in the extra
        /// last slot. With five names the array has six entries and the editor is at index 5, just
        /// where BuildLevels looks when its counter reaches the number of names.
        /// </summary>
        private static PixelTexture[] CreateCards()
        {
            var cards = new PixelTexture[SceneTable.BuiltInLevelNames.Length + 1];
            for (int i = 0; i < SceneTable.BuiltInLevelNames.Length; i++) cards[i] = MenuPictures.LevelCard(SceneTable.BuiltInLevelNames[i]);
            cards[^1] = MenuPictures.LevelCard("editor");
            return cards;
        }

        private static PixelTexture Backdrop()
        {
            var t = new PixelTexture("menu backdrop", 64, 64);
            // The first colour equals the camera's clear colour in Build; change the two together.
            new PictureKit(t).VerticalGradient(Color.FromBytes(12, 15, 22), Color.FromBytes(28, 36, 50));
            return t;
        }
    }

    public static void Build(Scene scene)
    {
        // The first call draws all the pictures here, so the first menu takes longer to build than
        // later ones. If drawing throws, Lazy keeps the exception and throws it again at every
        // later call.
        var pictures = Shared.Value;
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent(new Camera { Clear = CameraClear.SolidColor, BackgroundColor = Color.FromBytes(12, 15, 22) });
        cam.AddComponent<AudioListener>();

        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        // Must exist before the helpers run, since they register it as the buttons' handler and
        // store the pages in it.
        var menu = canvas.AddComponent<menu_guimanagerscript>();
        menu.loadingbild = pictures.Loading;
        menu.logoimage = pictures.Logo;
        menu.helpscreenimage = pictures.Help;

        var bg = scene.CreateObject("Background", canvas);
        bg.AddComponent<RectTransform>().Stretch();
        // Covers the whole canvas, so it must not be a raycast target, or it could take clicks
        // meant for the controls.
        bg.AddComponent(new Image { Texture = pictures.Background, RaycastTarget = false });

        BuildCentre(scene, canvas, menu, pictures);
        BuildLevels(canvas, menu, pictures);
        BuildInputColumn(canvas, menu);
        BuildGameColumn(canvas, menu);

        var volume = UiFactory.CreateSlider(canvas, "Slidervolume", 0, 100, whole: true, 50, Centre, new Vector2(0, -288), new Vector2(420, 22), "Volume");
        _ = volume;
        var status = UiFactory.CreateText(canvas, "Controllerstatus", "", Centre, new Vector2(0, -330), new Vector2(900, 26), 16);
        // The label looks for its Text on its own object, so it has to be added to this one. The
        // empty text is replaced at its first update, because its remembered name starts as a
        // value no controller has.
        status.AddComponent<ControllerStatusLabel>();
        SettingsNotKeptNotice.Create(canvas);
    }

    /// <summary>
    /// Makes one picture with two pages stretched over it, logo and help. Both fill the same
    /// rectangle, so only the logo page starts active, and the script gets both in order to switch
    /// them.
    /// </summary>
    private static void BuildCentre(Scene scene, GameObject canvas, menu_guimanagerscript menu, Pictures pictures)
    {
        var image = UiFactory.CreateImage(canvas, "Image", Centre, new Vector2(0, 110), new Vector2(660, 440), Color.White, texture: pictures.Logo);
        image.GetComponent<Image>()!.RaycastTarget = false;

        var logo = scene.CreateObject("Logopage", image);
        logo.AddComponent<RectTransform>().Stretch();
        UiFactory.CreateText(logo, "Title", "FPV BRIMWING TOLVANE", new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(620, 56), 44).GetComponent<Text>()!.Bold = true;
        UiFactory.CreateText(logo, "Subtitle", "FPV racing-quad simulator", new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(620, 30), 20,
            color: new Color(1, 0.85f, 0.65f));
        UiFactory.CreateText(logo, "Hint", "New to FPV? Learn to fly first, or pick a level below", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(620, 26), 17);
        // The lessons, where a newcomer looks first; on the logo page, so the help page covers it.
        var learn = UiFactory.CreateButton(logo, "button_learntofly", "Learn to fly", "learntofly", menu, new Vector2(0.5f, 0), new Vector2(0, 72),
            new Vector2(240, 50), 22, new Color(0.11f, 0.5f, 0.2f));
        learn.FindChild("Text")!.GetComponent<Text>()!.Bold = true;
        menu.logopage = logo;

        var help = scene.CreateObject("Helppage", image);
        help.AddComponent<RectTransform>().Stretch();
        // These must be the picture's own size as given above, because the columns are used as
        // offsets from its lower left corner.
        var cols = MenuPictures.HelpColumns(660, 440);
        (string Title, string Body)[] sections = { (HelpPage.KeysTitle, HelpPage.Keys), (HelpPage.InputTitle, HelpPage.Input), (HelpPage.RadioTitle, HelpPage.Radio) };
        for (int i = 0; i < 3; i++)
        {
            var (x0, y0, x1, y1) = cols[i];
            // Leaves a margin of 10 on each side. A column from 0 to 220 would give a width of 200
            // and a middle at 0 + 10 + 100 = 110.
            float w = x1 - x0 - 20;
            var title = UiFactory.CreateText(help, "Helptitle " + (i + 1), sections[i].Title, new Vector2(0, 0), new Vector2(x0 + 10 + w / 2, y1 - 18), new Vector2(w, 26), 18);
            title.GetComponent<Text>()!.Bold = true;
            // The body runs from y0 + 8 up to y1 - 48, clear of the title, whose box ends at y1 -
            // 31.
            var body = UiFactory.CreateText(help, "Helptext " + (i + 1), sections[i].Body, new Vector2(0, 0), new Vector2(x0 + 10 + w / 2, (y0 + y1 - 40) / 2),
                new Vector2(w, y1 - y0 - 56), 13.5f, TextAnchor.UpperLeft);
            body.GetComponent<Text>()!.Shadow = false;
            // The positions above are the middles of the boxes although the anchor is a corner.
            // With a corner pivot each box would shift by half its size.
            title.GetComponent<RectTransform>()!.Pivot = Centre;
            body.GetComponent<RectTransform>()!.Pivot = Centre;
        }
        help.SetActive(false);
        menu.helppage = help;
    }

    private static void BuildLevels(GameObject canvas, menu_guimanagerscript menu, Pictures pictures)
    {
        var ids = SceneTable.BuiltInLevelNames;
        // Runs once more than there are levels; the last pass makes the track editor's card. Each
        // built-in level needs a caption at the same index, or the lookup throws.
        for (int i = 0; i <= ids.Length; i++)
        {
            bool editor = i == ids.Length;
            string id = editor ? "leveleditor" : ids[i];
            string caption = editor ? "Track editor" : LevelCaptions[i];
            // The cards are 111 apart and 104 wide, a gap of 7. Six cards have their middles from
            // -277.5 to 277.5, so the row is centred only for five levels and the editor; another
            // level means a new start offset.
            var b = UiFactory.CreateButton(canvas, "button_" + id, caption, id, menu, Centre, new Vector2(-277.5f + i * 111, -188), new Vector2(104, 100), 17, Color.White);
            b.GetComponent<Image>()!.Texture = pictures.Cards[i];
            var text = b.FindChild("Text")!;
            // Moves the caption to the foot of the card, 4 above its edge and 24 high, so that the
            // picture shows above it.
            text.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(98, 24), new Vector2(0.5f, 0));
            var t = text.GetComponent<Text>()!;
            t.Shadow = true;
            t.Bold = true;
        }
        UiFactory.CreateText(canvas, "Levelheader", "LEVELS", Centre, new Vector2(0, -124), new Vector2(300, 20), 15, color: new Color(0.7f, 0.78f, 0.88f));
    }

    private static void BuildInputColumn(GameObject canvas, menu_guimanagerscript menu)
    {
        Header(canvas, "Inputheader", "CONTROLS", -ColumnX);
        UiFactory.CreateButton(canvas, "button_inputselect", "Input", "inputselect", menu, Centre, new Vector2(-ColumnX, 238), new Vector2(ColumnWidth, 66), 20);
        UiFactory.CreateButton(canvas, "button_setup", "Controller set-up", "setup", menu, Centre, new Vector2(-ColumnX, 170), new Vector2(ColumnWidth, 50), 20);
        // Has the same position and size as the set-up button, so a change to the place of one
        // belongs to the other too.
        UiFactory.CreateButton(canvas, "button_mode_touch", "Mode 2", "mode_touch", menu, Centre, new Vector2(-ColumnX, 170), new Vector2(ColumnWidth, 50), 20);
        // Half-width pair: middles 69 either side of the column's, each 132 wide, which leaves a
        // gap of 6 and meets the column's edges at ±135.
        UiFactory.CreateButton(canvas, "button_throttlezeroselect", "Throttle", "throttlezeroselect", menu, Centre, new Vector2(-ColumnX - 69, 84), new Vector2(132, 96), 18);
        UiFactory.CreateButton(canvas, "button_deadzone", "Dead zone", "deadzone", menu, Centre, new Vector2(-ColumnX + 69, 84), new Vector2(132, 96), 18);
        UiFactory.CreateText(canvas, "Inputnote", "Set-up, throttle zero and dead zone\nare for a USB controller.", Centre, new Vector2(-ColumnX, 4),
            new Vector2(ColumnWidth, 44), 14, color: new Color(0.72f, 0.78f, 0.86f));
    }

    private static void BuildGameColumn(GameObject canvas, menu_guimanagerscript menu)
    {
        Header(canvas, "Gameheader", "GAME", ColumnX);
        UiFactory.CreateButton(canvas, "button_settings", "Flight settings", "settings", menu, Centre, new Vector2(ColumnX, 238), new Vector2(ColumnWidth, 66), 22);
        UiFactory.CreateButton(canvas, "button_help", "Help", "help", menu, Centre, new Vector2(ColumnX - 69, 170), new Vector2(132, 50), 20);
        UiFactory.CreateButton(canvas, "button_records", "Records", "records", menu, Centre, new Vector2(ColumnX + 69, 170), new Vector2(132, 50), 20);
        UiFactory.CreateText(canvas, "Qualityheader", "Graphics quality", Centre, new Vector2(ColumnX, 124), new Vector2(ColumnWidth, 22), 16, color: new Color(0.72f, 0.78f, 0.86f));
        for (int q = 0; q < QualitySettings.LevelCount; q++)
        {
            // Three buttons to a row, two rows. Level 4 gives 4 % 3 - 1 = 0, the middle column, at
            // y 46. A seventh level would land on top of level 3, since there is no third row.
            float x = ColumnX + (q % 3 - 1) * 91, y = q < 3 ? 90 : 46;
            // The id carries the level's index from 0, the same index that picks its name.
            UiFactory.CreateButton(canvas, "button_quality" + q, QualitySettings.Names[q], "quality_" + q, menu, Centre, new Vector2(x, y), new Vector2(86, 38), 15);
        }
        // The button's own captions ("High", "Low (640x400)", set once the screen size is known) do not say what it is: a caption above does.
        UiFactory.CreateText(canvas, "Resolutionheader", "Resolution", Centre, new Vector2(ColumnX, 14), new Vector2(ColumnWidth, 22), 16,
            color: new Color(0.72f, 0.78f, 0.86f));
        UiFactory.CreateButton(canvas, "button_resolution", "…", "resolution", menu, Centre, new Vector2(ColumnX, -24), new Vector2(ColumnWidth, 50), 18);
        UiFactory.CreateButton(canvas, "button_multiplayer", "Multiplayer…", "multiplayer", menu, Centre, new Vector2(ColumnX, -80), new Vector2(ColumnWidth, 50), 20,
            new Color(0.11f, 0.5f, 0.2f));
        // The club server's shared tracks.
        UiFactory.CreateButton(canvas, "button_tracks", "Tracks…", "tracks", menu, Centre, new Vector2(ColumnX, -136), new Vector2(ColumnWidth, 50), 20);
        // Quit last, at the foot of the column.
        UiFactory.CreateButton(canvas, "button_quit", "Quit", "quit", menu, Centre, new Vector2(ColumnX, -192), new Vector2(ColumnWidth, 46), 20, new Color(0.46f, 0.16f, 0.12f));
    }

    private static void Header(GameObject canvas, string name, string text, float x) =>
        UiFactory.CreateText(canvas, name, text, Centre, new Vector2(x, 298), new Vector2(ColumnWidth, 24), 17, color: new Color(0.7f, 0.78f, 0.88f));
}
