namespace VeltoNS;

/// <summary>Identity card facts of the player.</summary>
public class VeltoSDKIdCardInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>The birthday.</summary>
    public string? birthday;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKIdCardInfo(string? birthday)
    {
        this.birthday = birthday;
    }
}
