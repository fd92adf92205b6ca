namespace VeltoNS;

/// <summary>Real-name verification state.</summary>
public class VeltoSDKRealnameInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Verification status.</summary>
    public VeltoSDKRealnameStatus status;

    /// <summary>The birthday.</summary>
    public string? birthday;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKRealnameInfo(VeltoSDKRealnameStatus status)
    {
        this.status = status;
        birthday = "0000-00-00";
    }

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKRealnameInfo(VeltoSDKRealnameStatus status, string? birthday)
    {
        this.status = status;
        this.birthday = birthday;
    }
}
