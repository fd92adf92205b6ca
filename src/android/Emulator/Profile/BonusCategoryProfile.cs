namespace Bramble.Android;

/// <summary>A category of invitation bonuses.</summary>
public sealed class BonusCategoryProfile
{
    /// <summary>Total count.</summary>
    public long Total { get; set; }

    /// <summary>The bonuses.</summary>
    public List<BonusProfile> BonusList { get; set; } = [];

    /// <summary>Category name.</summary>
    public string? Category { get; set; }
}
