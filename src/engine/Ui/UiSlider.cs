using Bramble.Scenes;

namespace Bramble.Ui;

/// <summary>A horizontal bar showing <see cref="Value"/> between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class UiSlider : Component
{
    private float _value;

    /// <summary>Lowest value.</summary>
    public float MinValue { get; set; }

    /// <summary>Highest value.</summary>
    public float MaxValue { get; set; } = 1;

    /// <summary>The value, kept within the range.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
    }

    /// <summary>Colour of the track.</summary>
    public UiColor BackgroundColor { get; set; } = new(40, 40, 48);

    /// <summary>The value as a fraction 0 to 1 of the range.</summary>
    public float Normalized => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0;
}
