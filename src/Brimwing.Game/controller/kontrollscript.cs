using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;

namespace Brimwing.Game.Controller;

/// <summary>
/// The simpler axis-assignment wizard: no introduction, one confirm button, deflection and inversion measured from 0
/// (not from a captured rest), no trim, a scale of at least 50. It returns to the main menu.
/// </summary>
public sealed class kontrollscript : AxisWizard
{
    public const byte Highlight = 111, Normal = 66;
    public static readonly Color32 Chosen = new(44, 99, 44, 255);

    public kontrollscript() : base(firstSlot: 0, restFrame: 22, Highlight, Normal) { }

    protected override int NextScene => SceneTable.MainMenu;

    protected override Vector2 BarPosition(int n, float x) => new(20 * n - 210, 40 * x - 210);

    public override void Start()
    {
        Place("Textlinje 1", -190, -166);
        Place("Textlinje 2", -190, -254);
        for (int n = 1; n <= AxisSetupMath.AxisCount; n++)
        {
            var o = Scene.Find("Text" + n);
            AxisRects[n] = o?.GetComponent<RectTransform>();
            AxisTexts[n] = o?.GetComponent<Text>();
        }
        ShowLines(1);
        SetHint("");
        ShowPicture(0);
    }

    /// <summary>
    /// The confirm button "Button" (its identifier is not used), and "back" to the menu while no slot is written yet,
    /// so a player without a working controller is not held on this screen.
    /// </summary>
    public override void ClickButton(string buttonID)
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
            SetHint(SetupSteps.MoveFurther);
            return;
        }
        SetHint("");
        if (spaknummer == 0) SetActive("Button_back", false);
        ShowPicture(spaknummer + 1);
        WriteSlot(minimumScale: 50);
        MarkChosen(Chosen);
        NextSlot("Button");
    }

    protected override void ShowLines(int stage)
    {
        var (l1, _, l2) = SetupSteps.Lines[Math.Clamp(stage, 0, SetupSteps.Lines.Length - 1)];
        SetText("Textlinje 1", l1);
        SetText("Textlinje 2", stage >= SetupSteps.Lines.Length - 1 ? "Back to the menu..." : "Hold it there and press OK.");
    }
}
