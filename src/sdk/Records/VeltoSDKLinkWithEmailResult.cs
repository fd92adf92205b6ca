namespace VeltoNS;

/// <summary>Delivered when an email account was linked. Carries no fields.</summary>
public class VeltoSDKLinkWithEmailResult
{
    /// <summary>Creates the marker.</summary>
    public VeltoSDKLinkWithEmailResult()
    {
    }
}
