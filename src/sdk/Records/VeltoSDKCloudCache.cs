namespace VeltoNS;

/// <summary>The player's cloud save.</summary>
public class VeltoSDKCloudCache
{
    /// <summary>Version of the save.</summary>
    public long fileVersion;

    /// <summary>The saved data.</summary>
    public string? fileData;

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKCloudCache(long fileVersion, string? fileData)
    {
        this.fileVersion = fileVersion;
        this.fileData = fileData;
    }
}
