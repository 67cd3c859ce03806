/*
 * Turns the pointer's horizontal position into a number: a press is handled as a drag, which goes
 * through the Value setter, where it is clamped and listeners hear of real changes only.
 */
namespace Duskvane.Engine.UI;

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>; pressing or dragging sets the value.</summary>
public sealed class Slider : Selectable
{
    private float value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => value;
        set
        {
            var v = Clamp(value);
            if (v != this.value)
            {
                // Stored before the call, so a listener that reads Value gets the new number.
                this.value = v;
                OnValueChanged.Invoke(v);
            }
        }
    }

    /// <summary>Value as 0..1 along the slider.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetValueWithoutNotify(float v) => value = Clamp(v);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v))
        {
            // NaN or infinity keeps the current value.
            return value;
        }
        // Ordering the bounds keeps Math.Clamp from throwing when MinValue exceeds MaxValue.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    internal override void Press(PointerEventData data) => Drag(data);

    internal override void Drag(PointerEventData data)
    {
        var rect = Rect.ScreenRect;
        if (rect.Width <= 0)
        {
            return;
        }
        // With X 100 and width 200, a pointer at 150 gives 0.25; over 0..10 that is 2.5, which
        // WholeNumbers rounds to the even 2.
        var t = Math.Clamp((data.Position.X - rect.X) / rect.Width, 0, 1);
        Value = MinValue + ((MaxValue - MinValue) * t);
    }
}
