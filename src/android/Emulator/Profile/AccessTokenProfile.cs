namespace Bramble.Android;

/// <summary>A login token as the SDK delivers it, with the account types linked to it.</summary>
public sealed class AccessTokenProfile
{
    /// <summary>Account id.</summary>
    public string? AccountID { get; set; } = "100000001";

    /// <summary>Session token; the SDK's answer to "verifySessionToken" accepts only this text.</summary>
    public string? SessionToken { get; set; } = "desktop-session-token";

    /// <summary>Linked account types, by number (1 device, 4 Facebook, 5 WeChat, 6 mobile, 7 e-mail, 8 visitor, ...).</summary>
    public List<int> LinkedAccounts { get; set; } = [1];

    /// <summary>Last login time as text.</summary>
    public string? LastLoginTimestamp { get; set; } = "1700000000";

    /// <summary>Nickname.</summary>
    public string? CurrentNickName { get; set; } = "Player";
}
