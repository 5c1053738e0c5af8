using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;

namespace Brimwing.Game.Screen;

/// <summary>
/// The results of a finished race on the canvas "RaceResults": the total from GO to the last gate ("results_total"),
/// every lap ("results_lap_1" …) with its gap to the best lap before it, coloured as the display showed it, and the
/// pilot's best lap marked; three ways on: race again (as the race button does),
/// fly free (the panel goes) and the menu. The box "results_box" shows when the race ends and stays until a choice
/// is made or the scene reloads.
/// </summary>
public sealed class RaceResults : Component, IButtonHandler
{
    public const string CanvasName = "RaceResults", BoxName = "results_box", TotalName = "results_total", LapRowPrefix = "results_lap_";
    public const string BestName = "results_best", PersonalBestName = "results_pb", PersonalBestText = "New personal best!";
    public const string AgainId = "results_again", FreeId = "results_free", MenuId = "results_menu";
    public const string Title = "RACE RESULTS", BestMark = "BEST", DeltaSuffix = "_delta", BestSuffix = "_best";

    /// <summary>Lap rows the box has; a longer race shows its first laps and says how many more there were.</summary>
    public const int MaxLapRows = 10;

    /// <summary>Box heights: above the lap rows (title, total and room for more lines), each row, below (the buttons).</summary>
    public const float HeaderHeight = 156, RowHeight = 28, FooterHeight = 76;

    public static readonly Color BestColor = new(0.45f, 1f, 0.5f, 1);
    public static readonly Color LapColor = new(0.92f, 0.94f, 0.97f, 1);

    public RaceSplits? Splits;
    public GUImanager? FlightScreen;
    public GameObject? Box;
    public Text? Total;
    public readonly List<Text> LapRows = new();

    /// <summary>Per lap row: its delta ("results_lap_1_delta") and its BEST mark ("results_lap_1_best").</summary>
    public readonly List<Text> LapDeltas = new(), BestMarks = new();

    /// <summary>The personal best total of this level and lap count after the race (m:ss.cc), and its caption's line.</summary>
    public Text? Best;
    public GameObject? BestLine;

    /// <summary>"New personal best!", shown only when this race set it.</summary>
    public GameObject? PersonalBest;

    /// <summary>The records of the race, found on the quad when the panel shows.</summary>
    public RecordKeeper? Records;

    /// <summary>True while the box is on screen.</summary>
    public bool Shown => Box != null && Box.ActiveSelf;

    private bool _closed;

    public override void Start()
    {
        Box?.SetActive(false);
        PlaceBox();
    }

    public override void LateUpdate()
    {
        if (_closed || Shown || Splits == null || !Splits.Finished) return;
        Show(Splits);
    }

    public void ClickButton(string buttonID)
    {
        if (buttonID == AgainId)
        {
            Close();
            FlightScreen?.togglerace();
        }
        else if (buttonID == FreeId) Close();
        else if (buttonID == MenuId)
        {
            Close();
            FlightScreen?.quitta();
        }
    }

    /// <summary>Fills the box from the race's times and shows it (once per race: the strings are made here).</summary>
    public void Show(RaceSplits splits)
    {
        if (Box == null) return;
        if (Total != null) Total.Value = OsdText.RaceTimeText(splits.TotalTime);
        Records ??= splits.GameObject.GetComponent<RecordKeeper>();
        var outcome = Records?.Outcome;
        BestLine?.SetActive(outcome != null);
        if (Best != null && outcome is { } o) Best.Value = OsdText.RaceTimeText(o.BestTotal);
        PersonalBest?.SetActive(outcome is { NewBestTotal: true });
        var laps = splits.LapTimes;
        var deltas = splits.LapDeltas;
        int bestLap = MarkedBestLap(splits);
        int rows = Math.Min(laps.Count, LapRows.Count);
        for (int i = 0; i < LapRows.Count; i++)
        {
            var row = LapRows[i];
            bool on = i < rows;
            row.GameObject.SetActive(on);
            if (!on) continue;
            bool more = i == rows - 1 && laps.Count > rows;
            bool best = i == bestLap && !more;
            row.Value = more ? $"… and {laps.Count - rows + 1} more laps" : $"Lap {i + 1}   {OsdText.RaceTimeText(laps[i])}";
            row.Color = best ? BestColor : LapColor;
            // Each lap against the best lap known at its end (the stored best, or the race's own best so far),
            // coloured as the display coloured it at that gate.
            var delta = i < LapDeltas.Count ? LapDeltas[i] : null;
            float? d = more || i >= deltas.Count ? null : deltas[i];
            delta?.GameObject.SetActive(d != null);
            if (delta != null && d is float seconds)
            {
                int c = OsdText.Centiseconds(seconds);
                delta.Value = Delta(c);
                delta.Color = FlightOsd.DeltaColour(c);
            }
            if (i < BestMarks.Count) BestMarks[i].GameObject.SetActive(best);
        }
        var rect = Box.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, HeaderHeight + rows * RowHeight + FooterHeight);
        Box.SetActive(true);
        // The pointer is needed for the buttons.
        Runtime.Input.CursorVisible = true;
    }

    private void Close()
    {
        _closed = true;
        Box?.SetActive(false);
    }

    /// <summary>The box in the middle of the screen, or of the left eye in side-by-side view, so no button is cut by the eyes' seam.</summary>
    private void PlaceBox()
    {
        var rect = Box?.GetComponent<RectTransform>();
        if (rect == null) return;
        var prefs = Runtime.Prefs;
        var picture = OsdLayout.Pictures(prefs.GetInt(PrefKeys.Sbs, 0), prefs.GetInt(PrefKeys.SbsIpd, 100))[0];
        var anchor = new Vector2(picture.X + picture.Width / 2, 0.5f);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
    }

    private static string Delta(int centiseconds)
    {
        Span<char> buffer = stackalloc char[OsdText.MaxLength];
        return new string(buffer[..OsdText.Delta(buffer, centiseconds)]);
    }

    /// <summary>
    /// The lap marked BEST: the race's fastest lap when it is the pilot's best on the level (no stored lap was faster),
    /// else none, so a lap slower than the best is never called the best.
    /// </summary>
    public static int MarkedBestLap(RaceSplits splits)
    {
        int best = splits.BestLap;
        if (best < 0 || best >= splits.LapTimes.Count) return -1;
        return splits.ReferenceLapTime is float reference && splits.LapTimes[best] > reference ? -1 : best;
    }
}
