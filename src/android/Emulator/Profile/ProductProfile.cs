namespace Bramble.Android;

/// <summary>One product of the store catalogue.</summary>
public sealed class ProductProfile
{
    /// <summary>Product id.</summary>
    public string? ItemID { get; set; }

    /// <summary>Name shown.</summary>
    public string? DisplayName { get; set; }

    /// <summary>Price in the currency's smallest unit.</summary>
    public long Price { get; set; }

    /// <summary>Currency code.</summary>
    public string? Currency { get; set; } = "CNY";

    /// <summary>Price as the store shows it.</summary>
    public string? FormattedPrice { get; set; }

    /// <summary>1 consumable, 2 subscription.</summary>
    public int Type { get; set; } = 1;
}
