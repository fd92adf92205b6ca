namespace VeltoNS;

/// <summary>The accounts linked to the player.</summary>
public class VeltoSdkLinkedAccount
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>The linked accounts.</summary>
    public List<VeltoSdkThirdPartyAccount>? accounts;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSdkLinkedAccount(List<VeltoSdkThirdPartyAccount>? accounts)
    {
        this.accounts = accounts;
    }
}
