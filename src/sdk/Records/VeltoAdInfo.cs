namespace VeltoNS;

/// <summary>The advertisement network that served an ad.</summary>
public class VeltoAdInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Network type.</summary>
    public string? networkType;

    /// <summary>Ad unit id.</summary>
    public string? adUnitId;

    /// <summary>Placement id.</summary>
    public string? placementId;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoAdInfo(string? networkType, string? adUnitId, string? placementId)
    {
        this.networkType = networkType;
        this.adUnitId = adUnitId;
        this.placementId = placementId;
    }
}
