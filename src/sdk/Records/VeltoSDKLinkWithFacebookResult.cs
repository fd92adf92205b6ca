namespace VeltoNS;

/// <summary>Delivered when a Facebook account was linked. Carries no fields.</summary>
public class VeltoSDKLinkWithFacebookResult
{
    /// <summary>Creates the marker.</summary>
    public VeltoSDKLinkWithFacebookResult()
    {
    }
}
