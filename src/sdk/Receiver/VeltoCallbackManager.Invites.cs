/*
 * Turns two JSON array payloads into lists and passes them to Deliver with the matching delegate.
 * The invitee list goes on as generic values, while bonus categories are checked member by member
 * in TryCategory and built into typed records. Both start from JsonValueReader, and bonus elements
 * then go through RecordMapper. A bad category ends in Drop instead of Deliver, so no partial list
 * is delivered.
 */
using System.Globalization;
using Bramble.Logging;

namespace VeltoNS;

// Invitee lists and invite bonuses.
public sealed partial class VeltoCallbackManager
{
    /// <summary>The invitees as a generic list (none when the payload is not a JSON array), to <see cref="fetchInviteeListSuccessDelegate"/>.</summary>
    public void fetchInviteeListSuccess(string payload)
    {
        var list = JsonValueReader.TryRead(payload, out var value, out _) ? value as List<object?> : null;
        Deliver(nameof(fetchInviteeListSuccess), fetchInviteeListSuccessDelegate, list);
    }

    /// <summary>The invite bonus categories, to <see cref="fetchInviteBonusListSuccessDelegate"/>.</summary>
    public void fetchInviteBonusSuccess(string payload)
    {
        const string handler = nameof(fetchInviteBonusSuccess);
        // An unreadable or non-array payload counts as zero categories, so the delegate is given
        // an empty list here, where fetchInviteeListSuccess passes null.
        if (!JsonValueReader.TryRead(payload, out var value, out _) || value is not List<object?> elements)
        {
            Log.Info("invite bonus category list is null");
            elements = [];
        }

        var categories = new List<VeltoInviteBonusCategory>(elements.Count);
        for (var i = 0; i < elements.Count; i++)
        {
            Log.Info("invite bonus category foreach");
            // One bad element rejects the whole message: with a good element 0 and a bad element
            // 1, Drop gets "category 1: ..." and nothing is delivered.
            if (!TryCategory(elements[i], out var category, out var cause))
            {
                Drop(handler, "category " + i.ToString(CultureInfo.InvariantCulture) + ": " + cause);
                return;
            }

            categories.Add(category!);
        }

        Deliver(handler, fetchInviteBonusListSuccessDelegate, categories);
    }

    /// <summary>
    /// On false, category is null and cause names the first failed check; on true, cause is null.
    /// </summary>
    private static bool TryCategory(object? element, out VeltoInviteBonusCategory? category, out string? cause)
    {
        category = null;
        if (element is not Dictionary<string, object?> map)
        {
            cause = "expected an object, got " + JsonValueReader.KindOf(element);
            return false;
        }

        if (!map.TryGetValue("total", out var total) || !RecordMapper.TryWhole(total, out var count))
        {
            cause = "member 'total' must be an integer";
            return false;
        }

        // The member must be present, but its value may be null.
        if (!map.TryGetValue("category", out var name) || name is not (null or string))
        {
            cause = "member 'category' must be text or null";
            return false;
        }

        if (!map.TryGetValue("bonusList", out var bonuses) || bonuses is not List<object?> items)
        {
            cause = "member 'bonusList' must be an array";
            return false;
        }

        var bonusList = new List<VeltoInviteBonus>(items.Count);
        foreach (var item in items)
        {
            // TryDecode takes JSON text, so the already parsed item is written back to text first.
            if (!RecordMapper.TryDecode<VeltoInviteBonus>(JsonValueWriter.Write(item), out var bonus, out cause))
            {
                cause = "bonusList: " + cause;
                return false;
            }

            bonusList.Add(bonus!);
        }

        category = new VeltoInviteBonusCategory(count, bonusList, (string?)name);
        cause = null;
        return true;
    }
}
