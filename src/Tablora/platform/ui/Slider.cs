namespace Tablora;

/// <summary>A horizontal slider: pressing on the track or dragging the knob sets the value; the arrow keys
/// step it while the pointer is over it.</summary>
public sealed class Slider : UIControl
{
    private float value, minValue, maxValue = 1;
    private bool wholeNumbers;
    private Color fillColor = UIStyle.Accent, trackColor = UIStyle.TrackColor, knobColor = Color.White;

    public readonly UIEvent<float> onValueChanged = new();

    public float MinValue
    {
        get => minValue;
        set { if (Set(ref minValue, value)) SetValueWithoutNotify(this.value); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { if (Set(ref maxValue, value)) SetValueWithoutNotify(this.value); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { if (Set(ref wholeNumbers, value)) SetValueWithoutNotify(this.value); }
    }

    /// <summary>Kept within [MinValue, MaxValue]; a change runs the listeners.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (SetValueWithoutNotify(value)) onValueChanged.Invoke(this.value);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0;
        set => Value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    public Color FillColor { get => fillColor; set => Set(ref fillColor, value); }
    public Color TrackColor { get => trackColor; set => Set(ref trackColor, value); }
    public Color KnobColor { get => knobColor; set => Set(ref knobColor, value); }

    /// <summary>Sets the value without running the listeners; true when it changed.</summary>
    public bool SetValueWithoutNotify(float v)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return Set(ref value, v);
    }

    /// <summary>The track of a slider drawn in <paramref name="r"/>: from <c>x0</c> to <c>x1</c> at height <c>y</c>, with the knob's radius.</summary>
    public static (float x0, float x1, float y, float knobRadius) Track(Rect r)
    {
        var radius = MathF.Min(r.Height * 0.5f, 11f);
        return (r.X + radius, r.Right - radius, r.Y + r.Height / 2, radius);
    }

    /// <summary>The step of an arrow key.</summary>
    public float Step => wholeNumbers ? 1 : (maxValue - minValue) / 20f;

    internal override void PointerDown(Vector2 point) => PointerDrag(point);

    internal override void PointerDrag(Vector2 point)
    {
        var (x0, x1, _, _) = Track(layoutRect);
        if (x1 <= x0) return;
        NormalizedValue = (point.x - x0) / (x1 - x0);
    }
}
