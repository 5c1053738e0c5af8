using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Controller;

/// <summary>
/// What the two axis-assignment wizards share: the slot being assigned, the axes' live values and counted movement,
/// the candidate found on a confirmation, the moving bars with their highlight, the writes of a slot, and leaving
/// after the last one. <see cref="kontrollscript_buttons"/> is the full wizard, <see cref="kontrollscript"/> the
/// simpler one.
/// </summary>
public abstract class AxisWizard : Component, IButtonHandler
{
    /// <param name="firstSlot">The slot number the screen starts on (the full wizard starts on its introduction, −1).</param>
    /// <param name="restFrame">Frame at which the axes' values are first taken; movement counts from the frame after.</param>
    /// <param name="highlight">Grey of an axis caption at full deflection.</param>
    /// <param name="normal">Grey of the other axis captions.</param>
    protected AxisWizard(int firstSlot, int restFrame, byte highlight, byte normal)
    {
        spaknummer = firstSlot;
        _restFrame = restFrame;
        _highlight = highlight;
        _normal = normal;
    }

    /// <summary>The slot being assigned (0 to 3); 4 when all are.</summary>
    public int spaknummer;

    /// <summary>Instruction pictures: the four slots, then the finish.</summary>
    public PixelTexture?[] bild = new PixelTexture?[5];

    public string[] joystick_spak_namn = (string[])PrefKeys.StickSlots.Clone();

    /// <summary>Frames left before leaving; 0 while not leaving.</summary>
    public int paus;

    public float xpos;
    public float[] oldxpos = new float[AxisSetupMath.AxisCount + 1];
    public float[] dx = new float[AxisSetupMath.AxisCount + 1];
    public float xpos_max;
    public float objekt_xpos_max;
    public int objekt_max_axisnummer;
    public bool inverterat;
    public int objekt_xpos_invertera;

    /// <summary>Frames since the screen started (or, in the full wizard, since the introduction was confirmed).</summary>
    public int wait_a_while;

    private readonly int _restFrame;
    private readonly byte _highlight, _normal;

    /// <summary>Each axis's bar and its caption (index 0 unused).</summary>
    protected readonly RectTransform?[] AxisRects = new RectTransform?[AxisSetupMath.AxisCount + 1];
    protected readonly Text?[] AxisTexts = new Text?[AxisSetupMath.AxisCount + 1];

    protected PreferenceStore Prefs => Runtime.Prefs;

    /// <summary>The scene opened once the last slot is written.</summary>
    protected abstract int NextScene { get; }

    /// <summary>Where axis <paramref name="n"/>'s bar stands at value <paramref name="x"/>.</summary>
    protected abstract Vector2 BarPosition(int n, float x);

    public abstract void ClickButton(string buttonID);

    /// <summary>Shows the instruction lines of a stage (0 the introduction, 1 to 4 the slots, 5 the end).</summary>
    protected abstract void ShowLines(int stage);

    /// <summary>Axis <paramref name="n"/>'s value at the rest frame.</summary>
    protected virtual void OnRest(int n, float value) => oldxpos[n] = value;

    /// <summary>Whether the axes' movement counts now (the full wizard counts none during its introduction).</summary>
    protected virtual bool CountsMovement => true;

    public override void Update()
    {
        var input = Runtime.Input;
        wait_a_while++;
        // Only the values are taken at the rest frame; movement counts from the frame after.
        if (wait_a_while == _restFrame)
            for (int n = AxisSetupMath.AxisCount; n >= 1; n--) OnRest(n, input.GetAxis(AxisSetupMath.AxisNames[n]));
        if (wait_a_while > _restFrame)
            for (int n = AxisSetupMath.AxisCount; n >= 1; n--)
            {
                xpos = input.GetAxis(AxisSetupMath.AxisNames[n]);
                dx[n] += AxisSetupMath.CountedMovement(oldxpos[n], xpos);
                if (!CountsMovement) dx[n] = 0;
                oldxpos[n] = xpos;
                var rt = AxisRects[n];
                if (rt != null) rt.AnchoredPosition = BarPosition(n, xpos);
                if (n != objekt_max_axisnummer && AxisTexts[n] is { } t)
                {
                    byte grey = xpos > 0.9f || (xpos < -0.9f && dx[n] > 0.2f) ? _highlight : _normal;
                    t.Color = new Color32(grey, grey, grey, 255).ToColor();
                }
            }
        // Leaving, 59 frames after the last slot.
        if (paus > 0)
        {
            paus--;
            if (paus == 1) Runtime.Scenes.Load(NextScene);
        }
    }

    /// <summary>
    /// Writes the slot being assigned: the candidate axis, its inversion and its scale (at least
    /// <paramref name="minimumScale"/>), which is returned.
    /// </summary>
    protected int WriteSlot(int minimumScale)
    {
        int m = AxisSetupMath.Multiplicera(objekt_xpos_max, minimumScale);
        StickSlot.WriteAssignment(Prefs, joystick_spak_namn[spaknummer], objekt_max_axisnummer, objekt_xpos_invertera, m);
        return m;
    }

    /// <summary>
    /// The slot is written: on to the next one's instructions, or, after the last, the confirm button
    /// <paramref name="confirmButton"/> goes and the screen leaves 59 frames later.
    /// </summary>
    protected void NextSlot(string confirmButton)
    {
        spaknummer++;
        ShowLines(spaknummer + 1);
        if (spaknummer > 3)
        {
            SetActive(confirmButton, false);
            paus = 60;
        }
    }

    /// <summary>The candidate axis's caption turns <paramref name="chosen"/>; null when it has none.</summary>
    protected Text? MarkChosen(Color32 chosen)
    {
        var label = AxisTexts[objekt_max_axisnummer];
        if (label != null) label.Color = chosen.ToColor();
        return label;
    }

    protected void ShowPicture(int index)
    {
        var img = Scene.Find("Image")?.GetComponent<Image>();
        if (img != null && index >= 0 && index < bild.Length && bild[index] != null) img.Texture = bild[index];
    }

    protected void SetText(string name, string text)
    {
        var t = Scene.Find(name)?.GetComponent<Text>();
        if (t != null) t.Value = text;
    }

    protected void SetHint(string text) => SetText("Textlinje hint", text);

    protected void Place(string name, float x, float y)
    {
        var rt = Scene.Find(name)?.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = new Vector2(x, y);
    }

    protected void SetActive(string name, bool active) => Scene.FindIncludingInactive(name)?.SetActive(active);
}
