namespace VeltoNS;

/// <summary>Kind of a third-party account.</summary>
#pragma warning disable CA1707, CA1008, CA1027 // Member names and values are those the SDK sends.
public enum AccountType
{
    /// <summary>UNKNOWN (0).</summary>
    UNKNOWN = 0,
    /// <summary>DEVICE (1).</summary>
    DEVICE = 1,
    /// <summary>IOS_GAME_CENTER (2).</summary>
    IOS_GAME_CENTER = 2,
    /// <summary>GOOGLE_PLAY_GAME (3).</summary>
    GOOGLE_PLAY_GAME = 3,
    /// <summary>FACEBOOK (4).</summary>
    FACEBOOK = 4,
    /// <summary>WE_CHAT (5).</summary>
    WE_CHAT = 5,
    /// <summary>MOBILE (6).</summary>
    MOBILE = 6,
    /// <summary>EMAIL (7).</summary>
    EMAIL = 7,
    /// <summary>VISITOR (8).</summary>
    VISITOR = 8,
}
#pragma warning restore CA1707, CA1008, CA1027
