/*
 * Builds the JSON that stands for the SDK's records. A record method lists name and value pairs
 * for Obj, which drops the null ones, and Text turns the finished tree into a string. Lists go one
 * step further: ListOfRecordTexts renders the records to text first and puts those texts in an
 * array. Nothing is kept between calls except the serializer options.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bramble.Android;

/// <summary>The JSON forms of the SDK's records, members in the records' field order.</summary>
internal static class SdkJson
{
    private static readonly JsonSerializerOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A null node yields the JSON literal null, so the caller gets parseable text instead of a
    /// null string.
    /// </summary>
    public static string Text(JsonNode? node) => node?.ToJsonString(s_options) ?? "null";

    /// <summary>An object of the given members; members whose value is null (absent text) are left out.</summary>
    public static JsonObject Obj(params (string Name, JsonNode? Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (name, value) in members)
        {
            // Only null is dropped: a zero or an empty string is a real node and is still written.
            if (value is not null)
            {
                o[name] = value;
            }
        }

        return o;
    }

    /// <summary>
    /// Null stays null so that Obj leaves the member out; "" becomes an empty JSON string and is
    /// kept.
    /// </summary>
    public static JsonNode? Str(string? s) => s is null ? null : JsonValue.Create(s);

    public static JsonObject Error(SdkErrorProfile e) => Obj(
        ("errorDomain", Str(e.ErrorDomain)),
        ("domainCode", e.DomainCode),
        ("domainMessage", Str(e.DomainMessage)),
        ("clientCode", e.ClientCode),
        ("clientMessage", Str(e.ClientMessage)),
        ("exception", Str(e.Exception)));

    /// <summary>
    /// One code and message fill both the domain and the client pair: code 5 gives domainCode 5 and
    /// clientCode 5.
    /// </summary>
    public static SdkErrorProfile ErrorOf(string domain, int code, string message) =>
        new() { ErrorDomain = domain, DomainCode = code, DomainMessage = message, ClientCode = code, ClientMessage = message };

    public static JsonObject Token(AccessTokenProfile t)
    {
        // Without linked accounts the array is empty but not null, so the member is still written,
        // as {"accounts":[]}.
        var accounts = new JsonArray();
        foreach (var type in t.LinkedAccounts)
        {
            accounts.Add(Obj(("accountType", type)));
        }

        return Obj(
            ("accountID", Str(t.AccountID)),
            ("sessionToken", Str(t.SessionToken)),
            ("linkedAccount", Obj(("accounts", accounts))),
            ("lastLoginTimestamp", Str(t.LastLoginTimestamp)),
            ("currentNickName", Str(t.CurrentNickName)));
    }

    public static JsonObject Product(ProductProfile p) => Obj(
        ("itemID", Str(p.ItemID)),
        ("displayName", Str(p.DisplayName)),
        ("price", p.Price),
        ("currency", Str(p.Currency)),
        ("formattedPrice", Str(p.FormattedPrice)),
        ("type", p.Type));

    public static JsonObject Subscription(SubscriptionProfile s) => Obj(
        ("itemID", Str(s.ItemID)),
        ("sdkOrderID", Str(s.SdkOrderID)),
        ("validTimeMS", s.ValidTimeMS),
        ("invalidTimeMS", s.InvalidTimeMS),
        ("state", s.State));

    /// <summary>
    /// A null game entry is written as "", so this member is present where other absent texts
    /// vanish; adInfo likewise stays, as {} at the least.
    /// </summary>
    public static JsonObject AdPayload(string? gameEntry, AdProfile ads) => Obj(
        ("gameEntry", gameEntry ?? string.Empty),
        ("adInfo", Obj(("networkType", Str(ads.NetworkType)), ("adUnitId", Str(ads.AdUnitId)), ("placementId", Str(ads.PlacementId)))));

    public static JsonObject RankingRow(RankingRowProfile r) => Obj(
        ("uid", Str(r.Uid)),
        ("rank", r.Rank),
        ("level", r.Level),
        ("nickname", Str(r.Nickname)),
        ("extraData", Str(r.ExtraData)));

    public static JsonObject Campaign(CampaignProfile c) => Obj(
        ("campaignType", c.CampaignType),
        ("name", Str(c.Name)),
        ("startTime", c.StartTime),
        ("endTime", c.EndTime));

    public static JsonObject Ipv4(Ipv4Profile i) => Obj(
        ("ip", Str(i.Ip)),
        ("country", Str(i.Country)),
        ("countryCode", Str(i.CountryCode)),
        ("countryChinese", Str(i.CountryChinese)),
        ("region", Str(i.Region)),
        ("city", Str(i.City)),
        ("isp", Str(i.Isp)));

    /// <summary>A list as the SDK sends it: a JSON array whose elements are JSON strings holding each record's JSON text.</summary>
    public static string ListOfRecordTexts(IEnumerable<JsonObject> records)
    {
        var array = new JsonArray();
        foreach (var r in records)
        {
            // The record is encoded twice, so a reader must parse twice: {"rank":1} becomes the
            // element "{\"rank\":1}".
            array.Add(JsonValue.Create(Text(r)));
        }

        return Text(array);
    }
}
