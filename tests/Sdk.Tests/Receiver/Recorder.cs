/*
 * Turns deliveries into text that tests can compare. Recorder puts delegates or listener objects
 * into the static slots, and these append a Call to one shared list, with Dump rendering the
 * arguments. FillEverySlot sets the public fields by reflection, then registers the sticky-data
 * listeners through their setters. A listener object carries its slot name but shares the list of
 * the recorder that made it, so Calls on that recorder shows deliveries in order of arrival,
 * whatever slot they came through.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using VeltoNS;

namespace GameShell.Sdk.Tests.Receiver;

/// <summary>One delivery: the slot (or listener slot and operation) and the arguments, in a comparable text form.</summary>
internal sealed record Call(string Slot, string Args);

/// <summary>Fills slots with callbacks that record what they receive.</summary>
internal sealed class Recorder : VeltoRewardedVideoListener, VeltoInterstitialAdListener, VeltoNativeAdListener
{
    /// <summary>
    /// The generic methods are closed over a slot's argument types at run time, so they are fetched
    /// by reflection. Both are private instance methods, and the binding flags must keep matching
    /// that or the lookup returns null.
    /// </summary>
    private static readonly MethodInfo MakeOne = typeof(Recorder).GetMethod(nameof(One), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo MakeTwo = typeof(Recorder).GetMethod(nameof(Two), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly List<Call> _calls;
    /// <summary>
    /// Prefix for listener entries; empty on the recorder a test creates, which does not place
    /// itself in a slot.
    /// </summary>
    private readonly string _listenerSlot;

    public Recorder()
        : this([], string.Empty)
    {
    }

    private Recorder(List<Call> calls, string listenerSlot)
    {
        _calls = calls;
        _listenerSlot = listenerSlot;
    }

    public List<Call> Calls => _calls;

    /// <summary>Every public slot, every listener slot and every sticky-data listener gets a recorder.</summary>
    public void FillEverySlot()
    {
        // A public static field that is no delegate is taken for a listener slot. SetValue throws
        // if its type is not an interface this class implements, so a new kind of listener slot
        // needs its interface added here.
        foreach (var field in Registry.PublicSlots)
        {
            if (typeof(Delegate).IsAssignableFrom(field.FieldType))
            {
                field.SetValue(null, For(field.FieldType, field.Name));
            }
            else
            {
                field.SetValue(null, new Recorder(_calls, field.Name));
            }
        }

        // Registering replays data that has already been cached, as the sticky listener test shows
        // for the in-game parameters. Start from a cleared registry if Calls should be empty
        // afterwards.
        VeltoCallbackManager.setIngameParamsUpdatedListenerDelegate(m => Add("ingameParamsUpdatedListenerDelegate", m));
        VeltoCallbackManager.setAdvertisingIngameParamsUpdatedListenerDelegate(m => Add("advertisingIngameParamsUpdatedListenerDelegate", m));
        VeltoCallbackManager.setAFDataUpdatedListenerDelegate(m => Add("afDataUpdatedListenerDelegate", m));
        VeltoCallbackManager.setATTDataUpdatedListenerDelegate(m => Add("attDataUpdatedListenerDelegate", m));
        VeltoCallbackManager.setUnreadMessageUpdatedListenerDelegate(m => Add("unreadMessageUpdatedListenerDelegate", m));
    }

    /// <summary>A recording callback of the slot's delegate type.</summary>
    public Delegate For(Type delegateType, string slot)
    {
        // Built for the Action family: Action has no type arguments, Action<string> yields
        // One<string>, and a pair yields Two. With three or more arguments MakeGenericMethod
        // throws, so a larger delegate needs a branch of its own.
        var args = delegateType.GetGenericArguments();
        return args.Length switch
        {
            0 => (Action)(() => Add(slot)),
            1 => (Delegate)MakeOne.MakeGenericMethod(args).Invoke(this, [slot])!,
            _ => (Delegate)MakeTwo.MakeGenericMethod(args).Invoke(this, [slot])!,
        };
    }

    /// <summary>
    /// Listener entries are named by slot and operation, so the same operation arriving through two
    /// listener slots stays distinguishable.
    /// </summary>
    public void onRewardedVideoStarted(string? gameEntry, VeltoAdInfo adInfo) => Add(_listenerSlot + ".onRewardedVideoStarted", gameEntry, adInfo);

    public void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg) => Add(_listenerSlot + ".onRewardedVideoPlaybackError", gameEntry, errorCode, msg);

    public void onRewardedVideoClicked(string? gameEntry, VeltoAdInfo adInfo) => Add(_listenerSlot + ".onRewardedVideoClicked", gameEntry, adInfo);

    public void onRewardedVideoClosed(string? gameEntry, VeltoAdInfo adInfo) => Add(_listenerSlot + ".onRewardedVideoClosed", gameEntry, adInfo);

    public void onRewardedVideoCompleted(string? gameEntry, VeltoAdInfo adInfo) => Add(_listenerSlot + ".onRewardedVideoCompleted", gameEntry, adInfo);

    public void onInterstitialShown(string? gameEntry, VeltoAdInfo adInfo) => Add(_listenerSlot + ".onInterstitialShown", gameEntry, adInfo);

    public void onInterstitialClicked(string? gameEntry, VeltoAdInfo adInfo) => Add(_listenerSlot + ".onInterstitialClicked", gameEntry, adInfo);

    public void onInterstitialDismissed(string? gameEntry, VeltoAdInfo adInfo) => Add(_listenerSlot + ".onInterstitialDismissed", gameEntry, adInfo);

    public void onNativeAdDidShown(string gameEntry) => Add(_listenerSlot + ".onNativeAdDidShown", gameEntry);

    public void onNativeAdDismissed(string gameEntry) => Add(_listenerSlot + ".onNativeAdDismissed", gameEntry);

    public void onNativeAdClicked(string gameEntry) => Add(_listenerSlot + ".onNativeAdClicked", gameEntry);

    private Action<T> One<T>(string slot) => v => Add(slot, v);

    private Action<T1, T2> Two<T1, T2>(string slot) => (a, b) => Add(slot, a, b);

    /// <summary>
    /// Arguments are rendered at delivery, so later changes to a delivered object do not alter the
    /// record. The values 5 and "declined" give 5 | "declined"; no arguments give an empty text,
    /// while one null argument gives null.
    /// </summary>
    private void Add(string slot, params object?[] args) => _calls.Add(new Call(slot, string.Join(" | ", args.Select(Dump.Of))));
}

/// <summary>A text form of delivered values that shows record types, every field, list order and map entries.</summary>
internal static class Dump
{
    /// <summary>
    /// The order of the arms matters. A string is also an IEnumerable, a map is one too, and an
    /// enum is also IFormattable and would print its name instead of its number. Doubles get a "d",
    /// so 5.0 shows as 5d and the integer 5 as 5. Other types list their public fields, sorted by
    /// metadata token because GetFields guarantees no order; properties are not shown.
    /// </summary>
    public static string Of(object? value) => value switch
    {
        null => "null",
        string text => "\"" + text + "\"",
        bool flag => flag ? "true" : "false",
        Enum member => Convert.ToInt32(member, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        double number => number.ToString("R", CultureInfo.InvariantCulture) + "d",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        IDictionary map => "{" + string.Join(",", Entries(map).Select(e => e.Key + ":" + Of(e.Value))) + "}",
        IEnumerable items => "[" + string.Join(",", items.Cast<object?>().Select(Of)) + "]",
        _ => value.GetType().Name + "{" + string.Join(",", value.GetType().GetFields().OrderBy(f => f.MetadataToken).Select(f => f.Name + "=" + Of(f.GetValue(value)))) + "}",
    };

    /// <summary>
    /// Yields DictionaryEntry whatever the key and value types are; casting a generic Dictionary
    /// through LINQ would give KeyValuePair values instead. Entries keep the map's own enumeration
    /// order, so equal maps filled in a different order can render differently.
    /// </summary>
    private static IEnumerable<DictionaryEntry> Entries(IDictionary map)
    {
        var entries = map.GetEnumerator();
        while (entries.MoveNext())
        {
            yield return entries.Entry;
        }
    }
}
