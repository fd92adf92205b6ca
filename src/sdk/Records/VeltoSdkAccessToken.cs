namespace VeltoNS;

/// <summary>The player's session after a login.</summary>
public class VeltoSdkAccessToken
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>The player's account id.</summary>
    public string? accountID;

    /// <summary>The session token; never logged.</summary>
    public string? sessionToken;

    /// <summary>The linked accounts.</summary>
    public VeltoSdkLinkedAccount? linkedAccount;

    /// <summary>Time of the last login.</summary>
    public string? lastLoginTimestamp;

    /// <summary>The player's nickname.</summary>
    public string? currentNickName;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSdkAccessToken(string? accountID, string? sessionToken, string? lastLoginTimestamp, string? currentNickName, VeltoSdkLinkedAccount? linkedAccount)
    {
        this.accountID = accountID;
        this.sessionToken = sessionToken;
        this.lastLoginTimestamp = lastLoginTimestamp;
        this.currentNickName = currentNickName;
        this.linkedAccount = linkedAccount;
    }
}
