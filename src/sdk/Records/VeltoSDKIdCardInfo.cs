namespace VeltoNS;

/// <summary>Identity card facts of the player.</summary>
public class VeltoSDKIdCardInfo
{
    /// <summary>The birthday.</summary>
    public string? birthday;

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKIdCardInfo(string? birthday)
    {
        this.birthday = birthday;
    }
}
