using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Controller;

/// <summary>
/// The axis-assignment wizard (scene 1): an introduction, then one step per stick slot (yaw, throttle, roll, pitch).
/// For each, the player holds the stick at full deflection and confirms with "ok" (the axis that moved is found) or by
/// tapping that axis's button; the slot's axis, inversion, scale and trim are written at once. Then the trim screen opens.
/// </summary>
public sealed class kontrollscript_buttons : AxisWizard
{
    public string[] buttontext = (string[])SetupSteps.ButtonText.Clone();
    public int[] already_used = new int[AxisSetupMath.AxisCount + 1];
    public float[] grundxpos = new float[AxisSetupMath.AxisCount + 1];

    /// <summary>Highlight and normal grey of the axis buttons' captions.</summary>
    public const byte Highlight = 222, Normal = 111;
    public static readonly Color32 Chosen = new(55, 155, 55, 255);

    /// <summary>−1 introduction, 0 to 3 the slot being assigned, 4 finished; the rest values are taken 19 frames in.</summary>
    public kontrollscript_buttons() : base(firstSlot: -1, restFrame: 19, Highlight, Normal) { }

    protected override int NextScene => SceneTable.TrimScale;

    protected override Vector2 BarPosition(int n, float x) => new(26 * n - 280, 40 * x - 200);

    // B.1 and B.2: the rest values, 19 frames after the start or the confirmed introduction.
    protected override void OnRest(int n, float value)
    {
        grundxpos[n] = value;
        oldxpos[n] = value;
    }

    // B.3: no movement counts during the introduction.
    protected override bool CountsMovement => spaknummer >= 0;

    public override void Start()
    {
        // A. The instruction lines.
        Place("Textlinje 1", -270, -162);
        Place("Textlinje 3", -270, -206);
        Place("Textlinje 2", -270, -250);
        for (int n = 1; n <= AxisSetupMath.AxisCount; n++)
        {
            var b = Scene.Find("Button " + n);
            AxisRects[n] = b?.GetComponent<RectTransform>();
            AxisTexts[n] = b?.FindChild("Text")?.GetComponent<Text>();
        }
        ShowLines(0);
        SetHint("");
    }

    public override void ClickButton(string buttonID)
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
        int m = WriteSlot(minimumScale: 20);
        StickSlot.WriteTrim(Prefs, joystick_spak_namn[spaknummer],
            AxisSetupMath.Trim(grundxpos[objekt_max_axisnummer], m, spaknummer, objekt_xpos_invertera == 1));
        // C.11.
        if (MarkChosen(Chosen) is { } label) label.Value = buttontext[spaknummer];
        // C.12.
        NextSlot("Button_ok");
    }

    protected override void ShowLines(int stage)
    {
        var (l1, l3, l2) = SetupSteps.Lines[Math.Clamp(stage, 0, SetupSteps.Lines.Length - 1)];
        SetText("Textlinje 1", l1);
        SetText("Textlinje 3", l3);
        SetText("Textlinje 2", l2);
    }
}
