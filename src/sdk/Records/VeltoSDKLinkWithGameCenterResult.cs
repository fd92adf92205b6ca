namespace VeltoNS;

/// <summary>Delivered when a game-center account was linked. Carries no fields.</summary>
public class VeltoSDKLinkWithGameCenterResult
{
    /// <summary>Creates the marker.</summary>
    public VeltoSDKLinkWithGameCenterResult()
    {
    }
}
