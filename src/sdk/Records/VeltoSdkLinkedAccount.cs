namespace VeltoNS;

/// <summary>The accounts linked to the player.</summary>
public class VeltoSdkLinkedAccount
{
    /// <summary>The linked accounts.</summary>
    public List<VeltoSdkThirdPartyAccount>? accounts;

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSdkLinkedAccount(List<VeltoSdkThirdPartyAccount>? accounts)
    {
        this.accounts = accounts;
    }
}
