using Brimwing.Engine;

namespace Brimwing.Game.Settings;

/// <summary>
/// The settings screen's hint line "Unithint": what the number of the slider being dragged (or under the pointer)
/// means, such as "gravity in m/s²"; empty otherwise. The captions themselves stay as they are.
/// </summary>
public sealed class SliderUnitHint : Component
{
    public const string ObjectName = "Unithint";

    public Text? Label;

    private readonly List<(Slider Slider, string Unit)> _sliders = new();

    public override void Start()
    {
        foreach (var spec in TuningSliders.All)
            if (Scene.Find(spec.SliderName)?.GetComponent<Slider>() is { } s) _sliders.Add((s, spec.Unit));
        if (Scene.FindIncludingInactive("slider_ipd")?.GetComponent<Slider>() is { } ipd) _sliders.Add((ipd, TuningSliders.EyeDistanceUnit));
    }

    public override void Update()
    {
        if (Label == null) return;
        string? hint = null;
        // A dragged slider wins over one the pointer merely crosses.
        foreach (var (slider, unit) in _sliders)
            if (slider.IsPressed && Visible(slider)) hint = unit;
        if (hint == null)
            foreach (var (slider, unit) in _sliders)
                if (slider.IsHovered && Visible(slider)) hint = unit;
        // PERF: the hints are constant strings; the label changes only when the slider does.
        hint ??= "";
        if (!ReferenceEquals(Label.Value, hint)) Label.Value = hint;
    }

    /// <summary>The eye distance slider is there only while side-by-side view is on (its group is then opaque).</summary>
    private static bool Visible(Slider s) => s.GameObject.GetComponent<CanvasGroup>() is not { } g || g.Alpha > 0;
}
