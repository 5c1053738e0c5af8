/*
 * Builds the controls of the wind row and of the rates and model pages, and hands the buttons it
 * makes to settingsscript as their handler. Build is the entry: it first puts the opening buttons
 * and the wind sliders on the main canvas, then has the online page built, and lastly calls
 * BuildRates and BuildModel, which both get their closed panel from Page. Nothing here reads a
 * stored preference: sliders start from fixed or preset values, and several texts start empty.
 * Objects are named from key, axis or index, so those names tie the layout to code that looks them
 * up.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Game.Settings;
using Brimwing.Game.UI;

namespace Brimwing.Game.Settings;

/// <summary>
/// The settings screen's two extra pages, each a full-screen panel over the main page opened by a button under the
/// previews: "Ratespage" (the rate system, three values per axis and the live rate curves) and "Modelpage" (the flight
/// model, its presets and their figures). Both start closed.
/// </summary>
public static class SettingsPagesBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Muted = new(0.72f, 0.78f, 0.86f);

    /// <summary>Colours of the roll, pitch and yaw curves (and their captions).</summary>
    public static readonly Color32[] AxisColours = { new(214, 84, 60, 255), new(58, 150, 74, 255), new(60, 110, 214, 255) };

    /// <summary>
    /// Runs parallel to AxisColours and PrefKeys.RateAxes: one index picks the title, colour and
    /// key of an axis, so the three must keep the same order.
    /// </summary>
    public static readonly string[] AxisTitles = { "Roll", "Pitch", "Yaw" };

    public static void Build(GameObject canvas, settingsscript script)
    {
        UiFactory.CreateButton(canvas, "button_ratespage", "Rate profile…", settingsscript.OpenRatesId, script, Centre, new Vector2(-522, -284),
            new Vector2(192, 40), 18);
        UiFactory.CreateButton(canvas, "button_modelpage", "Flight model…", settingsscript.OpenModelId, script, Centre, new Vector2(-320, -284),
            new Vector2(192, 40), 18);
        BuildWind(canvas);
        // Beside the pages' buttons: the club server's page (its own component, over the whole screen when open). Built
        // before the other two pages, so that they cover its button when open.
        Online.OnlineScreens.BuildOnlinePage(canvas, new Vector2(-118, -284), new Vector2(192, 40));
        BuildRates(canvas, script);
        BuildModel(canvas, script);
    }

    /// <summary>The wind's four sliders in a row under the tuning sliders: speed, direction, gusts and their time.</summary>
    private static void BuildWind(GameObject canvas)
    {
        var s = settingsscript.WindSliders;
        // One hand-placed centre per wind slider. The loop runs over WindSliders, so a fifth entry
        // there would read past the end of this array and throw.
        float[] x = { -549, -411, -254, -116 };
        for (int i = 0; i < s.Length; i++)
        {
            // The second value of the tuple is not needed for the layout and is dropped.
            var (name, _, min, max, value) = s[i];
            UiFactory.CreateSlider(canvas, name, min, max, whole: true, value, Centre, new Vector2(x[i], -80), new Vector2(128, 16), "");
        }
    }

    /// <summary>
    /// Makes the closed panel that both pages start from. The callers add their controls to it
    /// after it is switched off, and as its children they appear and vanish with it.
    /// </summary>
    private static GameObject Page(GameObject canvas, string name, string title)
    {
        var page = canvas.Scene.CreateObject(name, canvas);
        page.AddComponent<RectTransform>().Stretch();
        // Opaque and a ray target: the main page beneath neither shows nor takes clicks.
        page.AddComponent(new Image { Color = Color.FromBytes(16, 20, 28) });
        UiFactory.CreateText(page, name + "title", title, new Vector2(0, 1), new Vector2(24, -14), new Vector2(500, 34), 26, TextAnchor.MiddleLeft)
            .GetComponent<Text>()!.Bold = true;
        page.SetActive(false);
        return page;
    }

    private static void BuildRates(GameObject canvas, settingsscript script)
    {
        var page = Page(canvas, "Ratespage", "RATE PROFILE");
        UiFactory.CreateButton(page, "button_ratesystem", "Rate system", settingsscript.RateSystemId, script, Centre, new Vector2(-335, 262),
            new Vector2(560, 44), 20);
        // One row per axis, 112 units apart: y is 170, 58 and -54. The title sits 42 above that
        // and the sliders 12 below, so the yaw row has its title at -12 and its sliders at -66.
        for (int a = 0; a < 3; a++)
        {
            float y = 170 - a * 112;
            var header = UiFactory.CreateText(page, "Rateaxis_" + PrefKeys.RateAxes[a], AxisTitles[a], Centre, new Vector2(-560, y + 42), new Vector2(120, 24), 19,
                TextAnchor.MiddleLeft, color: AxisColours[a].ToColor());
            header.GetComponent<Text>()!.Bold = true;
            string[] suffixes = { PrefKeys.RcRateSuffix, PrefKeys.RateSuffix, PrefKeys.RateExpoSuffix };
            // The slider's name is "Slider_" followed by the axis key and the suffix, so changing
            // either in PrefKeys renames the slider too. The three stand at x -520, -330 and -140,
            // and begin at 0, which is only a starting value.
            for (int v = 0; v < 3; v++)
                UiFactory.CreateSlider(page, "Slider_" + PrefKeys.RateAxes[a] + suffixes[v], 0, 100, whole: true, 0, Centre,
                    new Vector2(-520 + v * 190, y - 12), new Vector2(170, 18));
        }
        UiFactory.CreateText(page, "Ratesnote", "", Centre, new Vector2(-335, -126), new Vector2(560, 62), 15, color: Muted);

        UiFactory.CreateText(page, "Rategraphheader", "Rate at each stick position", Centre, new Vector2(230, 290), new Vector2(300, 22), 17, color: Muted);
        // Two textures of the same look lie exactly on top of each other: the clean card below and
        // a separate copy above it. The copy can be drawn on without losing the clean pixels.
        var grund = SettingsSceneBuilder.GraphBackground();
        var shown = new PixelTexture("rategraf", SettingsSceneBuilder.GraphSize, SettingsSceneBuilder.GraphSize) { PointFilter = true };
        // Both textures are GraphSize squared, which is what lets the whole array be copied;
        // giving one of them another size would break this.
        Array.Copy(grund.Pixels, shown.Pixels, shown.Pixels.Length);
        var size = new Vector2(260, 260);
        UiFactory.CreateImage(page, "rategraf_grund", Centre, new Vector2(230, 140), size, Color.White, texture: grund).GetComponent<Image>()!.RaycastTarget = false;
        UiFactory.CreateImage(page, "rategraf", Centre, new Vector2(230, 140), size, Color.White, texture: shown).GetComponent<Image>()!.RaycastTarget = false;
        UiFactory.CreateText(page, "Rategraphaxes", "stick  →        deg/s  ↑", Centre, new Vector2(230, -3), new Vector2(260, 20), 13, color: Muted);
        UiFactory.CreateText(page, "Ratescale", "", Centre, new Vector2(230, -26), new Vector2(300, 20), 14, color: Muted);
        UiFactory.CreateText(page, "Ratefullheader", "Full stick", Centre, new Vector2(490, 250), new Vector2(200, 22), 17, TextAnchor.MiddleLeft, Muted);
        // The names end in the axis key, and the rows stand at y 214, 180 and 146, in the colours
        // of the curves.
        for (int a = 0; a < 3; a++)
            UiFactory.CreateText(page, "Ratefull_" + PrefKeys.RateAxes[a], "", Centre, new Vector2(490, 214 - a * 34), new Vector2(200, 26), 20,
                TextAnchor.MiddleLeft, AxisColours[a].ToColor());
        UiFactory.CreateButton(page, "button_ratesdone", "Done", settingsscript.CloseRatesId, script, Centre, new Vector2(470, -296),
            new Vector2(290, 56), 24, new Color(0.16f, 0.42f, 0.22f));
        UiFactory.CreateText(page, "Rateshint", "Back on the main page stores the profile with the other settings.",
            new Vector2(0.5f, 0), new Vector2(-320, 14), new Vector2(620, 22), 14, color: Muted);
    }

    private static void BuildModel(GameObject canvas, settingsscript script)
    {
        var page = Page(canvas, "Modelpage", "FLIGHT MODEL");
        UiFactory.CreateButton(page, "button_flightmodel", "Flight model", settingsscript.FlightModelId, script, Centre, new Vector2(-335, 262),
            new Vector2(560, 44), 20);
        UiFactory.CreateText(page, "Presetsheader", "Quad of the realistic model", Centre, new Vector2(-335, 196), new Vector2(560, 22), 17, color: Muted);
        // The preset's index is appended to both the object name and the button id, so the order
        // of Names decides which preset a button stands for. The buttons are 187 apart and 178
        // wide, which leaves a gap of 9.
        for (int p = 0; p < FlightModelPresets.Names.Length; p++)
            UiFactory.CreateButton(page, "button_fmpreset" + p, FlightModelPresets.Names[p], settingsscript.ModelPresetId + p, script, Centre,
                new Vector2(-522 + p * 187, 152), new Vector2(178, 44), 18);
        UiFactory.CreateText(page, "Modelnote", "", Centre, new Vector2(-335, 90), new Vector2(560, 48), 15, color: Muted);

        UiFactory.CreateText(page, "Figuresheader", "What it flies like", Centre, new Vector2(-335, 40), new Vector2(560, 22), 17, color: Muted);
        // Each figure is a pair of texts sharing an index, the label on the left and the bold
        // value on the right. Rows go down by 34 from y = 4, and the number of rows comes from
        // settingsscript.
        for (int i = 0; i < settingsscript.ModelFigureCount; i++)
        {
            float y = 4 - i * 34;
            UiFactory.CreateText(page, "Figurelabel" + i, "", Centre, new Vector2(-470, y), new Vector2(290, 28), 19, TextAnchor.MiddleLeft);
            var value = UiFactory.CreateText(page, "Figure" + i, "", Centre, new Vector2(-190, y), new Vector2(270, 28), 19, TextAnchor.MiddleLeft);
            value.GetComponent<Text>()!.Bold = true;
        }
        UiFactory.CreateText(page, "Termsheader", "Terms of the realistic model (0 turns a term off)", Centre, new Vector2(320, 286), new Vector2(600, 22), 17,
            color: Muted);
        // Every term a slider of its stored whole units, in two columns of ten.
        var terms = settingsscript.ModelTerms;
        // The first preset supplies the starting values. They are matched to the terms and to
        // FlightModelPresets.Keys by index alone, so an entry added to or moved in one must be
        // added or moved in the others.
        var defaults = FlightModelPresets.ValuesOf(FlightModelPresets.All[0]);
        // Term 12, for example, lands in the right column at x = 470, y = 236 - 2 * 48 = 140.
        // There is room for twenty: term 20 would get the same place as term 10.
        for (int i = 0; i < terms.Length; i++)
        {
            float x = i < 10 ? 170 : 470, y = 236 - (i % 10) * 48;
            // The preset holds the real value and the slider its stored whole units, so the value
            // is multiplied by the key's Scale and rounded: 0.25 at a scale of 100 would start the
            // slider at 25.
            UiFactory.CreateSlider(page, settingsscript.ModelSliderName(i), 0, terms[i].Max, whole: true,
                MathF.Round(defaults[i] * FlightModelPresets.Keys[i].Scale), Centre, new Vector2(x, y), new Vector2(270, 14), terms[i].Label);
        }
        UiFactory.CreateButton(page, "button_fmreset", "Reset to preset", settingsscript.ResetModelId, script, Centre, new Vector2(-335, -190),
            new Vector2(360, 42), 18);
        UiFactory.CreateButton(page, "button_modeldone", "Done", settingsscript.CloseModelId, script, Centre, new Vector2(470, -296),
            new Vector2(290, 56), 24, new Color(0.16f, 0.42f, 0.22f));
        UiFactory.CreateText(page, "Modelhint", "Back on the main page stores the model, its terms and the preset with the other settings.",
            new Vector2(0.5f, 0), new Vector2(-320, 14), new Vector2(620, 22), 14, color: Muted);
    }
}
