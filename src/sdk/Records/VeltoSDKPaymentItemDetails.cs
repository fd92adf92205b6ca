namespace VeltoNS;

/// <summary>One product of the catalogue.</summary>
public class VeltoSDKPaymentItemDetails
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Product id.</summary>
    public string? itemID;

    /// <summary>Name shown to the player.</summary>
    public string? displayName;

    /// <summary>Price.</summary>
    public long price;

    /// <summary>Currency.</summary>
    public string? currency;

    /// <summary>The price as the store shows it.</summary>
    public string? formattedPrice;

    /// <summary>Consumable or subscription; 0 when absent.</summary>
    public PaymentItemType type;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKPaymentItemDetails(string? itemID, string? displayName, long price, string? currency, string? formattedPrice, PaymentItemType type)
    {
        this.itemID = itemID;
        this.displayName = displayName;
        this.price = price;
        this.currency = currency;
        this.formattedPrice = formattedPrice;
        this.type = type;
    }

    /// <summary>The record's compact JSON text.</summary>
    public override string ToString() => RecordJsonText.Of(this);
}
