namespace VeltoNS;

/// <summary>A third-party account linked to the player.</summary>
public class VeltoSdkThirdPartyAccount
{
    /// <summary>Kind of the account.</summary>
    public AccountType accountType;

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSdkThirdPartyAccount(AccountType accountType)
    {
        this.accountType = accountType;
    }
}
