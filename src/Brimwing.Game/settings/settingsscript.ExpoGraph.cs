using Brimwing.Engine;

namespace Brimwing.Game.Settings;

/// <summary>The expo graph: the stick curve of the expo and superexpo sliders, for the positive half of the stick travel.</summary>
public sealed partial class settingsscript
{
    /// <summary>Red 0.4, green 0.5, blue 0.6.</summary>
    public static readonly Color32 CurveColor = new(102, 128, 153, 255);

    public const int GraphSamples = 510;

    /// <summary>How many times the graph was drawn in this scene (tests read it).</summary>
    public int ExpoGraphDraws { get; private set; }

    /// <summary>The graph's row for sample i (stick position i / 512) with expo e and superexpo s; 255 is full output.</summary>
    public static int ExpoGraphRow(int i, float e, float s)
    {
        float g = i * 0.001953125f;
        float value = (1 - s) * (g * g * g * e + g * (1 - e)) / (1 - MathF.Abs(g) * s);
        return (int)(value * 255);
    }

    /// <summary>The graph's column for sample i: two samples per column.</summary>
    public static int ExpoGraphColumn(int i) => (int)(i * 0.5f);

    private void TrackExpo()
    {
        last_expo_ny = current_expo_ny;
        last_superexpo = current_superexpo;
        current_expo_ny = SliderValue(TuningSliders.Expo) / 100f;
        current_superexpo = SliderValue(TuningSliders.Superexpo) / 100f;
        if (current_expo_ny != last_expo_ny || current_superexpo != last_superexpo) rita_expo_graf();
    }

    /// <summary>One sample of a graph's curve: the four pixels (x, y) to (x + 1, y + 1).</summary>
    private static void PlotGraphPoint(PixelTexture target, int x, int y, Color32 colour)
    {
        target.SetPixel(x, y, colour);
        target.SetPixel(x + 1, y, colour);
        target.SetPixel(x, y + 1, colour);
        target.SetPixel(x + 1, y + 1, colour);
    }

    /// <summary>Redraws the curve from a clean background into the shown texture.</summary>
    public void rita_expo_graf()
    {
        var grund = Scene.Find("expograf_grund")?.GetComponent<Image>()?.Texture;
        var target = Scene.Find("expograf")?.GetComponent<Image>()?.Texture;
        if (grund == null || target == null) return;
        if (grund.Width == target.Width && grund.Height == target.Height) Array.Copy(grund.Pixels, target.Pixels, target.Pixels.Length);
        float e = current_expo_ny, s = current_superexpo;
        for (int i = 0; i < GraphSamples; i++)
        {
            // Pixels outside the texture (only expo values outside 0 to 1 reach them) are dropped.
            PlotGraphPoint(target, ExpoGraphColumn(i), ExpoGraphRow(i, e, s), CurveColor);
        }
        target.Apply();
        ExpoGraphDraws++;
    }
}
