using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Controller;

/// <summary>
/// The simpler axis-assignment wizard: no introduction, one confirm button, deflection and inversion measured from 0
/// (not from a captured rest), no trim, a scale of at least 50. It returns to the main menu.
/// </summary>
public sealed class kontrollscript : Component, IButtonHandler
{
    public int spaknummer;
    public PixelTexture?[] bild = new PixelTexture?[5];
    public string[] joystick_spak_namn = (string[])PrefKeys.StickSlots.Clone();
    public int paus;
    public float xpos;
    public float[] oldxpos = new float[AxisSetupMath.AxisCount + 1];
    public float[] dx = new float[AxisSetupMath.AxisCount + 1];
    public float xpos_max;
    public float objekt_xpos_max;
    public int objekt_max_axisnummer;
    public bool inverterat;
    public int objekt_xpos_invertera;
    public int wait_a_while;

    public const byte Highlight = 111, Normal = 66;
    public static readonly Color32 Chosen = new(44, 99, 44, 255);

    private readonly RectTransform?[] _axisRects = new RectTransform?[AxisSetupMath.AxisCount + 1];
    private readonly Text?[] _axisTexts = new Text?[AxisSetupMath.AxisCount + 1];

    private PreferenceStore Prefs => Runtime.Prefs;

    public override void Start()
    {
        Place("Textlinje 1", -190, -166);
        Place("Textlinje 2", -190, -254);
        for (int n = 1; n <= AxisSetupMath.AxisCount; n++)
        {
            var o = Scene.Find("Text" + n);
            _axisRects[n] = o?.GetComponent<RectTransform>();
            _axisTexts[n] = o?.GetComponent<Text>();
        }
        ShowLines(1);
        SetText("Textlinje hint", "");
        ShowPicture(0);
    }

    public override void Update()
    {
        var input = Runtime.Input;
        wait_a_while++;
        // Only the previous values are taken here; movement counts from the frame after.
        if (wait_a_while == 22)
            for (int n = AxisSetupMath.AxisCount; n >= 1; n--) oldxpos[n] = input.GetAxis(AxisSetupMath.AxisNames[n]);
        if (wait_a_while > 22)
            for (int n = AxisSetupMath.AxisCount; n >= 1; n--)
            {
                xpos = input.GetAxis(AxisSetupMath.AxisNames[n]);
                dx[n] += AxisSetupMath.CountedMovement(oldxpos[n], xpos);
                oldxpos[n] = xpos;
                var rt = _axisRects[n];
                if (rt != null) rt.AnchoredPosition = new Vector2(20 * n - 210, 40 * xpos - 210);
                if (n != objekt_max_axisnummer && _axisTexts[n] is { } t)
                {
                    byte grey = xpos > 0.9f || (xpos < -0.9f && dx[n] > 0.2f) ? Highlight : Normal;
                    t.Color = new Color32(grey, grey, grey, 255).ToColor();
                }
            }
        if (paus > 0)
        {
            paus--;
            if (paus == 1) Runtime.Scenes.Load(SceneTable.MainMenu);
        }
    }

    /// <summary>
    /// The confirm button "Button" (its identifier is not used), and "back" to the menu while no slot is written yet,
    /// so a player without a working controller is not held on this screen.
    /// </summary>
    public void ClickButton(string buttonID)
    {
        if (buttonID == "back")
        {
            if (spaknummer == 0 && paus == 0) Runtime.Scenes.Load(SceneTable.MainMenu);
            return;
        }
        ClickButton();
    }

    public void ClickButton()
    {
        if (paus > 0 || spaknummer > 3) return;
        var input = Runtime.Input;
        // Every axis is a candidate each time; the pick starts afresh so a confirmation without movement cannot
        // silently repeat the previous slot's axis.
        objekt_max_axisnummer = 0;
        xpos_max = 0;
        for (int n = AxisSetupMath.AxisCount; n >= 1; n--)
        {
            xpos = input.GetAxis(AxisSetupMath.AxisNames[n]);
            inverterat = xpos < 0;
            xpos = MathF.Abs(xpos);
            if (xpos >= xpos_max && dx[n] > 0.2f)
            {
                xpos_max = xpos;
                objekt_max_axisnummer = n;
                objekt_xpos_invertera = inverterat ? 1 : 0;
                objekt_xpos_max = xpos;
            }
            dx[n] = 0;
        }
        if (objekt_max_axisnummer == 0)
        {
            SetText("Textlinje hint", SetupSteps.MoveFurther);
            return;
        }
        SetText("Textlinje hint", "");
        if (spaknummer == 0) Scene.FindIncludingInactive("Button_back")?.SetActive(false);
        ShowPicture(spaknummer + 1);
        string s = joystick_spak_namn[spaknummer];
        Prefs.SetInt(s, objekt_max_axisnummer);
        Prefs.SetInt(s + PrefKeys.InvertSuffix, objekt_xpos_invertera);
        Prefs.SetInt(s + PrefKeys.ScaleSuffix, AxisSetupMath.Multiplicera(objekt_xpos_max, 50));
        if (_axisTexts[objekt_max_axisnummer] is { } label) label.Color = Chosen.ToColor();
        spaknummer++;
        ShowLines(spaknummer + 1);
        if (spaknummer > 3)
        {
            Scene.FindIncludingInactive("Button")?.SetActive(false);
            paus = 60;
        }
    }

    private void ShowPicture(int index)
    {
        var img = Scene.Find("Image")?.GetComponent<Image>();
        if (img != null && index >= 0 && index < bild.Length && bild[index] != null) img.Texture = bild[index];
    }

    private void ShowLines(int step)
    {
        var (l1, _, l2) = SetupSteps.Lines[Math.Clamp(step, 0, SetupSteps.Lines.Length - 1)];
        SetText("Textlinje 1", l1);
        SetText("Textlinje 2", step >= SetupSteps.Lines.Length - 1 ? "Back to the menu..." : "Hold it there and press OK.");
    }

    private void SetText(string name, string text)
    {
        var t = Scene.Find(name)?.GetComponent<Text>();
        if (t != null) t.Value = text;
    }

    private void Place(string name, float x, float y)
    {
        var rt = Scene.Find(name)?.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = new Vector2(x, y);
    }
}
