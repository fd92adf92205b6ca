using System.Collections.ObjectModel;
using System.Globalization;
using Bramble.Logging;

namespace VeltoNS;

// Sticky data: each message replaces the cached map of its kind and tells the listener; each registration
// replays the cached map to the new listener. An empty map changes nothing.
public sealed partial class VeltoCallbackManager
{
    private delegate bool ValueConverter<TValue>(object? value, out TValue converted, out string? cause);

    /// <summary>Registers the in-game parameters listener (replacing the previous one) and replays the cached parameters to it.</summary>
    public static void setIngameParamsUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, string?>>? listener)
    {
        ingameParamsUpdatedListenerDelegate = listener;
        Replay(nameof(setIngameParamsUpdatedListenerDelegate), listener, ingameParams, "set ingame params listener", "call as the ingameParams is not null ");
    }

    /// <summary>Registers the advertising in-game parameters listener and replays the cached parameters to it.</summary>
    public static void setAdvertisingIngameParamsUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, string?>>? listener)
    {
        advertisingIngameParamsUpdatedListenerDelegate = listener;
        Replay(nameof(setAdvertisingIngameParamsUpdatedListenerDelegate), listener, advertisingIngameParams, "set ad ingame params listener", "call as the ad ingameParams is not null ");
    }

    /// <summary>Registers the install-conversion data listener and replays the cached data to it.</summary>
    public static void setAFDataUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, string>>? listener)
    {
        afDataUpdatedListenerDelegate = listener;
        Replay(nameof(setAFDataUpdatedListenerDelegate), listener, afData, "set af data listener", "call as the afData is not null ");
    }

    /// <summary>Registers the tracking-consent data listener and replays the cached data to it.</summary>
    public static void setATTDataUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, object?>>? listener)
    {
        attDataUpdatedListenerDelegate = listener;
        Replay(nameof(setATTDataUpdatedListenerDelegate), listener, attData, "set att data listener", "call as the attData is not null ");
    }

    /// <summary>Registers the unread customer-service messages listener and replays the cached counts to it.</summary>
    public static void setUnreadMessageUpdatedListenerDelegate(Action<IReadOnlyDictionary<string, int>>? listener)
    {
        unreadMessageUpdatedListenerDelegate = listener;
        Replay(nameof(setUnreadMessageUpdatedListenerDelegate), listener, unreadMessageData, "set unread message updated listener", "call as the unreadMessageData is not null ");
    }

    /// <summary>New in-game parameters: every member text or null.</summary>
    public void inGameOnlineParams(string payload)
    {
        if (TryReadMap<string?>(nameof(inGameOnlineParams), payload, ToTextOrNull, out var map))
        {
            ingameParams = map;
            Deliver(nameof(inGameOnlineParams), ingameParamsUpdatedListenerDelegate, map);
        }
    }

    /// <summary>New advertising in-game parameters: every member text or null.</summary>
    public void advertisingInGameOnlineParams(string payload)
    {
        if (TryReadMap<string?>(nameof(advertisingInGameOnlineParams), payload, ToTextOrNull, out var map))
        {
            advertisingIngameParams = map;
            Deliver(nameof(advertisingInGameOnlineParams), advertisingIngameParamsUpdatedListenerDelegate, map);
        }
    }

    /// <summary>New install-conversion data: the text form of every member.</summary>
    public void aFInstallConversionData(string payload)
    {
        Log.Info(payload ?? string.Empty);
        if (TryReadMap<string>(nameof(aFInstallConversionData), payload, ToTextForm, out var map))
        {
            afData = map;
            Deliver(nameof(aFInstallConversionData), afDataUpdatedListenerDelegate, map);
        }
    }

    /// <summary>New tracking-consent data: every member as read.</summary>
    public void aTTInstallConversionData(string payload)
    {
        Log.Info(payload ?? string.Empty);
        if (TryReadMap<object?>(nameof(aTTInstallConversionData), payload, AsRead, out var map))
        {
            attData = map;
            Deliver(nameof(aTTInstallConversionData), attDataUpdatedListenerDelegate, map);
        }
    }

    /// <summary>New unread message counts: every member as a 32-bit integer.</summary>
    public void unreadMessageUpdated(string payload)
    {
        Log.Info(payload ?? string.Empty);
        Log.Info("111" + payload);
        if (TryReadMap<int>(nameof(unreadMessageUpdated), payload, ToInt32, out var map))
        {
            unreadMessageData = map;
            Deliver(nameof(unreadMessageUpdated), unreadMessageUpdatedListenerDelegate, map);
        }
    }

    /// <summary>
    /// The conversion to a 32-bit integer: integers as they are, numbers with a fraction rounded half to even,
    /// decimal texts parsed, true/false as 1/0, null as 0; anything else, or a value outside the range, fails.
    /// </summary>
    internal static bool ToInt32(object? value, out int converted, out string? cause)
    {
        converted = 0;
        cause = null;
        switch (value)
        {
            case null:
                return true;
            case bool flag:
                converted = flag ? 1 : 0;
                return true;
            case long whole when whole is >= int.MinValue and <= int.MaxValue:
                converted = (int)whole;
                return true;
            case double number:
                var rounded = Math.Round(number, MidpointRounding.ToEven);
                if (rounded is >= int.MinValue and <= int.MaxValue)
                {
                    converted = (int)rounded;
                    return true;
                }

                break;
            case string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out converted):
                return true;
        }

        cause = "is not a 32-bit integer (" + JsonValueReader.KindOf(value) + ")";
        return false;
    }

    private static bool ToTextOrNull(object? value, out string? converted, out string? cause)
    {
        converted = value as string;
        cause = value is null or string ? null : "must be text or null, not " + JsonValueReader.KindOf(value);
        return cause is null;
    }

    private static bool ToTextForm(object? value, out string converted, out string? cause)
    {
        converted = JsonValueText.Of(value) ?? string.Empty;
        cause = value is null ? "is null" : null;
        return cause is null;
    }

    private static bool AsRead(object? value, out object? converted, out string? cause)
    {
        converted = value;
        cause = null;
        return true;
    }

    /// <summary>Reads a JSON object into a new map; false (nothing to store) on a drop or an empty map.</summary>
    private static bool TryReadMap<TValue>(string handler, string? payload, ValueConverter<TValue> convert, out IReadOnlyDictionary<string, TValue> map)
    {
        map = ReadOnlyDictionary<string, TValue>.Empty;
        if (!JsonValueReader.TryRead(payload, out var value, out var cause))
        {
            Drop(handler, cause!);
            return false;
        }

        if (value is not Dictionary<string, object?> members)
        {
            Drop(handler, "expected a JSON object, got " + JsonValueReader.KindOf(value));
            return false;
        }

        var built = new Dictionary<string, TValue>(members.Count, StringComparer.Ordinal);
        foreach (var (key, member) in members)
        {
            if (!convert(member, out var converted, out cause))
            {
                Drop(handler, "member '" + key + "' " + cause);
                return false;
            }

            built[key] = converted;
        }

        if (built.Count == 0)
        {
            return false;
        }

        // Listeners share the cached map; they get it read-only so none can change what the next one sees.
        map = new ReadOnlyDictionary<string, TValue>(built);
        return true;
    }

    private static void Replay<TMap>(string setter, Action<TMap>? listener, TMap? cache, string registered, string replaying)
        where TMap : class
    {
        Log.Info(registered);
        if (cache is not null)
        {
            Log.Info(replaying + JsonValueWriter.Write(cache));
            Deliver(setter, listener, cache);
        }
    }
}
