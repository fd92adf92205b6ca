/*
 * Sends player, level and custom events to the main plugin as static Java calls with no callbacks.
 * Flat text data goes as a Java map, built by TextMapArgument; event data with mixed value kinds
 * goes as JSON text instead, made by JsonTextOf. A failure of the native call itself is still
 * raised to the caller.
 */
using Bramble.Android;
using Bramble.Logging;

namespace VeltoNS;

// One-way analytics events; the native SDK sends no answer.
public partial class VeltoAndroid
{
    public override void logPlayerInfo(string? characterName, string? characterID, int characterLevel, string? serverName, string? serverID) =>
        Call(VeltoPlugin, "logPlayerInfo", _ =>
            [Text(characterName), Text(characterID), JavaValue.Of(characterLevel), Text(serverName), Text(serverID)]);

    /// <summary>
    /// Calls the same Java name as the overload above but with a sixth argument, the map. Null
    /// extraData still sends six arguments, the last being an empty map.
    /// </summary>
    public override void logPlayerInfo(string? characterName, string? characterID, int characterLevel, string? serverName, string? serverID, Dictionary<string, string>? extraData) =>
        Call(VeltoPlugin, "logPlayerInfo", made =>
        {
            var map = TextMapArgument(made, extraData, "logPlayerInfo");
            return [Text(characterName), Text(characterID), JavaValue.Of(characterLevel), Text(serverName), Text(serverID), JavaValue.Of(map)];
        });

    /// <summary>
    /// The Java method is called setEventGlobalParams; the add name is used just for the log line.
    /// </summary>
    public override void addEventGlobalParams(Dictionary<string, string>? data) =>
        Call(VeltoPlugin, "setEventGlobalParams", made => [JavaValue.Of(TextMapArgument(made, data, "addEventGlobalParams"))]);

    /// <summary>
    /// Null or empty data is sent as the empty text, not as an empty JSON object.
    /// </summary>
    public override void logCustomEvent(string? eventName, Dictionary<string, object?>? data) =>
        Call(VeltoPlugin, "logCustomEvent", _ => [Text(eventName), Text(JsonTextOf(data))]);

    public override void logCustomAFEvent(string? eventName, Dictionary<string, object?>? data) =>
        Call(VeltoPlugin, "logCustomAFEvent", _ => [Text(eventName), Text(JsonTextOf(data))]);

    public override void logStartLevel(string? levelName) => Call(VeltoPlugin, "logStartLevel", _ => [Text(levelName)]);

    public override void logFinishLevel(string? levelName) => Call(VeltoPlugin, "logFinishLevel", _ => [Text(levelName)]);

    public override void logUnlockLevel(string? levelName) => Call(VeltoPlugin, "logUnlockLevel", _ => [Text(levelName)]);

    public override void logSkipLevel(string? levelName) => Call(VeltoPlugin, "logSkipLevel", _ => [Text(levelName)]);

    public override void logSkinUsed(string? skinName) => Call(VeltoPlugin, "logSkinUsed", _ => [Text(skinName)]);

    public override void logAdEntrancePresent(string? name) => Call(VeltoPlugin, "logAdEntrancePresent", _ => [Text(name)]);

    // Through the virtual operation, so an override of logCustomEvent sees test logs too.
    public override void testLog(string? log) => logCustomEvent(log, null);

    // A present map (also an empty one) is built entry by entry; an absent one becomes an empty HashMap.
    private static JavaObjectHandle TextMapArgument(JavaArguments made, Dictionary<string, string>? data, string operation)
    {
        // Tests for null alone, so an empty dictionary takes this branch and yields a map without
        // entries.
        if (data is not null)
        {
            Log.Info($"static {operation} data not null");
            return CreateJavaMapFromDictainary(made, data);
        }

        // The map is registered with made, so the caller must not release it.
        var empty = made.NewEmptyMap();
        Log.Info($"static {operation} data is null");
        return empty;
    }
}
