namespace VeltoNS;

/// <summary>The advertisement network that served an ad.</summary>
public class VeltoAdInfo
{
    /// <summary>Network type.</summary>
    public string? networkType;

    /// <summary>Ad unit id.</summary>
    public string? adUnitId;

    /// <summary>Placement id.</summary>
    public string? placementId;

    /// <summary>Creates a record from its fields.</summary>
    public VeltoAdInfo(string? networkType, string? adUnitId, string? placementId)
    {
        this.networkType = networkType;
        this.adUnitId = adUnitId;
        this.placementId = placementId;
    }
}
