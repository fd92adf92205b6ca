namespace VeltoNS;

/// <summary>The player's cloud save.</summary>
public class VeltoSDKCloudCache
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Version of the save.</summary>
    public long fileVersion;

    /// <summary>The saved data.</summary>
    public string? fileData;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKCloudCache(long fileVersion, string? fileData)
    {
        this.fileVersion = fileVersion;
        this.fileData = fileData;
    }
}
