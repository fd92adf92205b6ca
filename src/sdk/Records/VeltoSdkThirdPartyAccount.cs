namespace VeltoNS;

/// <summary>A third-party account linked to the player.</summary>
public class VeltoSdkThirdPartyAccount
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Kind of the account.</summary>
    public AccountType accountType;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSdkThirdPartyAccount(AccountType accountType)
    {
        this.accountType = accountType;
    }
}
