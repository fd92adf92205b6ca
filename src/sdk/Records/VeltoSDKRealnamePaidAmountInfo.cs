namespace VeltoNS;

/// <summary>Paid amounts under the payment limit.</summary>
public class VeltoSDKRealnamePaidAmountInfo
{
    /// <summary>The amount asked about.</summary>
    public long queryAmount;

    /// <summary>The amount recharged.</summary>
    public long rechargeAmount;

    /// <summary>Whether payment is allowed.</summary>
    public VeltoSDKRealnamePaymentStatus status;

    /// <summary>Creates a record with every field at its default.</summary>
    public VeltoSDKRealnamePaidAmountInfo()
    {
    }
}
