namespace VeltoNS;

// One-way analytics events.
public abstract partial class VeltoBase
{
    public abstract void logPlayerInfo(string? characterName, string? characterID, int characterLevel, string? serverName, string? serverID);

    public abstract void logPlayerInfo(string? characterName, string? characterID, int characterLevel, string? serverName, string? serverID, Dictionary<string, string>? extraData);

    public abstract void addEventGlobalParams(Dictionary<string, string>? data);

    public abstract void logCustomEvent(string? eventName, Dictionary<string, object?>? data);

    public abstract void logCustomAFEvent(string? eventName, Dictionary<string, object?>? data);

    public abstract void logStartLevel(string? levelName);

    public abstract void logFinishLevel(string? levelName);

    public abstract void logUnlockLevel(string? levelName);

    public abstract void logSkipLevel(string? levelName);

    public abstract void logSkinUsed(string? skinName);

    public abstract void logAdEntrancePresent(string? name);

    public abstract void testLog(string? log);
}
