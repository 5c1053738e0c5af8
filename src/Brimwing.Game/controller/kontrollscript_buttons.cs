using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Controller;

/// <summary>
/// The axis-assignment wizard (scene 1): an introduction, then one step per stick slot (yaw, throttle, roll, pitch).
/// For each, the player holds the stick at full deflection and confirms with "ok" (the axis that moved is found) or by
/// tapping that axis's button; the slot's axis, inversion, scale and trim are written at once. Then the trim screen opens.
/// </summary>
public sealed class kontrollscript_buttons : Component, IButtonHandler
{
    /// <summary>−1 introduction, 0 to 3 the slot being assigned, 4 finished.</summary>
    public int spaknummer = -1;

    /// <summary>Instruction pictures: the four slots, then the finish.</summary>
    public PixelTexture?[] bild = new PixelTexture?[5];

    public string[] joystick_spak_namn = (string[])PrefKeys.StickSlots.Clone();
    public string[] buttontext = (string[])SetupSteps.ButtonText.Clone();
    public int[] already_used = new int[AxisSetupMath.AxisCount + 1];

    /// <summary>Frames left before leaving; 0 while not leaving.</summary>
    public int paus;

    public float xpos;
    public float[] oldxpos = new float[AxisSetupMath.AxisCount + 1];
    public float[] grundxpos = new float[AxisSetupMath.AxisCount + 1];
    public float[] dx = new float[AxisSetupMath.AxisCount + 1];
    public float xpos_max;
    public float objekt_xpos_max;
    public int objekt_max_axisnummer;
    public bool inverterat;
    public int objekt_xpos_invertera;

    /// <summary>Frames since the screen started or since the introduction was confirmed.</summary>
    public int wait_a_while;

    /// <summary>Highlight and normal grey of the axis buttons' captions.</summary>
    public const byte Highlight = 222, Normal = 111;
    public static readonly Color32 Chosen = new(55, 155, 55, 255);

    private readonly RectTransform?[] _axisRects = new RectTransform?[AxisSetupMath.AxisCount + 1];
    private readonly Text?[] _axisTexts = new Text?[AxisSetupMath.AxisCount + 1];

    private PreferenceStore Prefs => Runtime.Prefs;

    public override void Start()
    {
        // A. The instruction lines.
        Place("Textlinje 1", -270, -162);
        Place("Textlinje 3", -270, -206);
        Place("Textlinje 2", -270, -250);
        for (int n = 1; n <= AxisSetupMath.AxisCount; n++)
        {
            var b = Scene.Find("Button " + n);
            _axisRects[n] = b?.GetComponent<RectTransform>();
            _axisTexts[n] = b?.FindChild("Text")?.GetComponent<Text>();
        }
        ShowLines(0);
        SetHint("");
    }

    public override void Update()
    {
        var input = Runtime.Input;
        // B.1 and B.2: the rest values, 19 frames after the start or the confirmed introduction.
        wait_a_while++;
        if (wait_a_while == 19)
            for (int n = AxisSetupMath.AxisCount; n >= 1; n--)
            {
                float v = input.GetAxis(AxisSetupMath.AxisNames[n]);
                grundxpos[n] = v;
                oldxpos[n] = v;
            }
        // B.3: movement, the live buttons and their highlight.
        if (wait_a_while > 19)
            for (int n = AxisSetupMath.AxisCount; n >= 1; n--)
            {
                xpos = input.GetAxis(AxisSetupMath.AxisNames[n]);
                dx[n] += AxisSetupMath.CountedMovement(oldxpos[n], xpos);
                if (spaknummer < 0) dx[n] = 0;
                oldxpos[n] = xpos;
                var rt = _axisRects[n];
                if (rt != null) rt.AnchoredPosition = new Vector2(26 * n - 280, 40 * xpos - 200);
                if (n != objekt_max_axisnummer && _axisTexts[n] is { } t)
                {
                    byte grey = xpos > 0.9f || (xpos < -0.9f && dx[n] > 0.2f) ? Highlight : Normal;
                    t.Color = new Color32(grey, grey, grey, 255).ToColor();
                }
            }
        // B.4: leaving, 59 frames after the last slot.
        if (paus > 0)
        {
            paus--;
            if (paus == 1) Runtime.Scenes.Load(SceneTable.TrimScale);
        }
    }

    public void ClickButton(string buttonID)
    {
        // C.1 and C.2.
        if (paus > 0) return;
        if (buttonID == "cancel")
        {
            Runtime.Scenes.Load(SceneTable.TrimScale);
            return;
        }
        if (buttonID == "simple")
        {
            // The simpler wizard, while nothing has been written here yet.
            if (spaknummer <= 0) Runtime.Scenes.Load(SceneTable.AxisAssignmentSimpleName);
            return;
        }
        // C.5 and C.6: confirming the introduction starts the first slot and captures the rest values again.
        objekt_max_axisnummer = 0;
        if (spaknummer == -1)
        {
            ShowPicture(0);
            wait_a_while = 0;
            spaknummer = 0;
            ShowLines(1);
            SetHint("");
            return;
        }
        if (spaknummer > 3) return;
        var input = Runtime.Input;
        if (buttonID == "ok")
        {
            // C.7: the unassigned axis that moved and stands furthest from rest; ties go to the lower number.
            xpos_max = 0;
            for (int n = AxisSetupMath.AxisCount; n >= 1; n--)
            {
                if (already_used[n] == 1) continue;
                xpos = input.GetAxis(AxisSetupMath.AxisNames[n]);
                float r = grundxpos[n];
                inverterat = false;
                if (xpos < r)
                {
                    inverterat = true;
                    xpos = -xpos;
                    r = -r;
                }
                if (xpos >= xpos_max && dx[n] > 0.2f)
                {
                    xpos_max = xpos;
                    objekt_max_axisnummer = n;
                    objekt_xpos_invertera = inverterat ? 1 : 0;
                    objekt_xpos_max = xpos - r;
                }
                dx[n] = 0;
            }
        }
        else
        {
            // C.8: the tapped axis, whatever was assigned before.
            objekt_max_axisnummer = int.TryParse(buttonID, out int axis) ? axis : 0;
            if (objekt_max_axisnummer >= 1 && objekt_max_axisnummer <= AxisSetupMath.AxisCount)
            {
                float v = input.GetAxis(AxisSetupMath.AxisNames[objekt_max_axisnummer]);
                float rest = grundxpos[objekt_max_axisnummer];
                objekt_xpos_invertera = v < rest ? 1 : 0;
                objekt_xpos_max = MathF.Abs(v - rest);
            }
        }
        // No candidate (nothing moved far enough, or an identifier that names no axis): nothing is written and the step stays.
        if (objekt_max_axisnummer < 1 || objekt_max_axisnummer > AxisSetupMath.AxisCount)
        {
            objekt_max_axisnummer = 0;
            SetHint(SetupSteps.MoveFurther);
            return;
        }
        SetHint("");
        // C.3: once a slot is written the wizard can no longer be cancelled.
        if (spaknummer == 0)
        {
            SetActive("Button_cancel", false);
            SetActive("Button_simple", false);
        }
        // C.4.
        ShowPicture(spaknummer + 1);
        // C.9 and C.10.
        already_used[objekt_max_axisnummer] = 1;
        string s = joystick_spak_namn[spaknummer];
        Prefs.SetInt(s, objekt_max_axisnummer);
        Prefs.SetInt(s + PrefKeys.InvertSuffix, objekt_xpos_invertera);
        int m = AxisSetupMath.Multiplicera(objekt_xpos_max, 20);
        Prefs.SetInt(s + PrefKeys.ScaleSuffix, m);
        Prefs.SetInt(s + PrefKeys.TrimSuffix, AxisSetupMath.Trim(grundxpos[objekt_max_axisnummer], m, spaknummer, objekt_xpos_invertera == 1));
        // C.11.
        if (_axisTexts[objekt_max_axisnummer] is { } label)
        {
            label.Color = Chosen.ToColor();
            label.Value = buttontext[spaknummer];
        }
        // C.12.
        spaknummer++;
        ShowLines(spaknummer + 1);
        if (spaknummer > 3)
        {
            SetActive("Button_ok", false);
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
        var (l1, l3, l2) = SetupSteps.Lines[Math.Clamp(step, 0, SetupSteps.Lines.Length - 1)];
        SetText("Textlinje 1", l1);
        SetText("Textlinje 3", l3);
        SetText("Textlinje 2", l2);
    }

    private void SetHint(string text) => SetText("Textlinje hint", text);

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

    private void SetActive(string name, bool active) => Scene.FindIncludingInactive(name)?.SetActive(active);
}
