namespace VeltoNS;

/// <summary>Delivered when a mobile number was linked. Carries no fields.</summary>
public class VeltoSDKLinkWithMobileResult
{
    /// <summary>Creates the marker.</summary>
    public VeltoSDKLinkWithMobileResult()
    {
    }
}
