namespace VeltoNS;

/// <summary>Delivered when a WeChat account was linked. Carries no fields.</summary>
public class VeltoSDKLinkWithWeChatResult
{
    /// <summary>Creates the marker.</summary>
    public VeltoSDKLinkWithWeChatResult()
    {
    }
}
