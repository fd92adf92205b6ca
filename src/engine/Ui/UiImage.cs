using Bramble.Scenes;

namespace Bramble.Ui;

/// <summary>A picture (or a plain colour when there is none), optionally filled horizontally by a fraction.</summary>
public sealed class UiImage : Component
{
    private float _fillAmount = 1;

    /// <summary>Name of the picture (a PNG in the app package or a content bundle); empty draws <see cref="Color"/>.</summary>
    public string Picture { get; set; } = string.Empty;

    /// <summary>Tint, or the fill colour without a picture.</summary>
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Whether only the left <see cref="FillAmount"/> of the image is drawn.</summary>
    public bool FillHorizontal { get; set; }

    /// <summary>Fraction 0 to 1 of the width drawn when <see cref="FillHorizontal"/> is set.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}
