namespace VeltoNS;

/// <summary>Paid amounts under the payment limit.</summary>
public class VeltoSDKRealnamePaidAmountInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>The amount asked about.</summary>
    public long queryAmount;

    /// <summary>The amount recharged.</summary>
    public long rechargeAmount;

    /// <summary>Whether payment is allowed.</summary>
    public VeltoSDKRealnamePaymentStatus status;
#pragma warning restore CA1051

    /// <summary>Creates a record with every field at its default.</summary>
    public VeltoSDKRealnamePaidAmountInfo()
    {
    }
}
