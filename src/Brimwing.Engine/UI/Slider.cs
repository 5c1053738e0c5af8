/*
 * Maps pointer x positions to a number between two bounds: a press or drag ends in the Value
 * setter, which clamps, optionally rounds, and notifies only on change.
 */
using System.Numerics;

namespace Brimwing.Engine.UI;

/// <summary>A horizontal slider. Its caption is the child "Slidertext".</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp throws if its lower bound exceeds its upper, so the bounds are ordered
            // first; MinValue may exceed MaxValue.
            float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            // Midpoints round to even: 2.5 becomes 2, 3.5 becomes 4.
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>0 to 1 along the track.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);

    /// <summary>Sets the value without notifying (as when a screen loads stored values).</summary>
    public void SetValueWithoutNotify(float value)
    {
        float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        _value = v;
    }

    public event Action<float>? ValueChanged;

    public Text? Caption => GameObject.FindChild("Slidertext")?.GetComponent<Text>();

    internal override void OnPointerDown(Vector2 p) => OnPointerDrag(p);

    internal override void OnPointerDrag(Vector2 p)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.WorldRect;
        if (r.Width <= 0) return;
        // Pointers beyond the track hold at its ends. With r.X 100, width 200 and p.X 150, t is
        // 0.25, so bounds 0 to 10 give 2.5.
        float t = Math.Clamp((p.X - r.X) / r.Width, 0, 1);
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}
