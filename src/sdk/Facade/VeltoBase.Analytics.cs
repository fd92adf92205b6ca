namespace VeltoNS;

// One-way analytics events.
public abstract partial class VeltoBase
{
    /// <summary>Reports the player's character and server.</summary>
    public abstract void logPlayerInfo(string? characterName, string? characterID, int characterLevel, string? serverName, string? serverID);

    /// <summary>Reports the player's character and server with extra data.</summary>
    public abstract void logPlayerInfo(string? characterName, string? characterID, int characterLevel, string? serverName, string? serverID, Dictionary<string, string>? extraData);

    /// <summary>Sets parameters the SDK adds to every event.</summary>
    public abstract void addEventGlobalParams(Dictionary<string, string>? data);

    /// <summary>Sends an analytics event; the parameters keep their JSON kinds.</summary>
    public abstract void logCustomEvent(string? eventName, Dictionary<string, object?>? data);

    /// <summary>Sends an attribution event; the parameters keep their JSON kinds.</summary>
    public abstract void logCustomAFEvent(string? eventName, Dictionary<string, object?>? data);

    /// <summary>Reports the start of a level.</summary>
    public abstract void logStartLevel(string? levelName);

    /// <summary>Reports the end of a level.</summary>
    public abstract void logFinishLevel(string? levelName);

    /// <summary>Reports a level unlocked.</summary>
    public abstract void logUnlockLevel(string? levelName);

    /// <summary>Reports a level skipped.</summary>
    public abstract void logSkipLevel(string? levelName);

    /// <summary>Reports a skin used.</summary>
    public abstract void logSkinUsed(string? skinName);

    /// <summary>Reports an advertisement entrance shown.</summary>
    public abstract void logAdEntrancePresent(string? name);

    /// <summary>Sends a test event through logCustomEvent without parameters.</summary>
    public abstract void testLog(string? log);
}
