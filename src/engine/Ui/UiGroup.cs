using Bramble.Scenes;

namespace Bramble.Ui;

/// <summary>Applies an opacity to the object and everything below it.</summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1;

    /// <summary>Opacity 0 (invisible) to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }
}
