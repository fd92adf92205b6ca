using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Bramble.Android;

/// <summary>
/// What the publisher SDK emulator answers: start-up, device facts, login tokens, catalogue, purchases,
/// ads, in-game parameters, social data and answer delays. Read from a JSON file whose member names are the
/// property names in lower camel case; members left out keep the defaults, which make the app work out of
/// the box. Unknown members are an error, so a misspelt field never passes silently.
/// </summary>
public sealed class SdkEmulatorProfile
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectNullableAnnotations = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The built-in profile: everything succeeds, with short delays.</summary>
    public static SdkEmulatorProfile Default => new();

    /// <summary>Start-up.</summary>
    public StartupProfile Startup { get; set; } = new();

    /// <summary>Device and app facts.</summary>
    public DeviceProfile Device { get; set; } = new();

    /// <summary>Logins and tokens.</summary>
    public LoginProfile Login { get; set; } = new();

    /// <summary>Real-name state.</summary>
    public RealNameProfile RealName { get; set; } = new();

    /// <summary>Store catalogue.</summary>
    public List<ProductProfile> Catalogue { get; set; } =
    [
        new() { ItemID = "coin_pack_small", DisplayName = "100 Coins", Price = 600, Currency = "CNY", FormattedPrice = "¥6.00", Type = 1 },
        new() { ItemID = "coin_pack_large", DisplayName = "1200 Coins", Price = 6800, Currency = "CNY", FormattedPrice = "¥68.00", Type = 1 },
        new() { ItemID = "vip_month", DisplayName = "VIP Month", Price = 3000, Currency = "CNY", FormattedPrice = "¥30.00", Type = 2 },
    ];

    /// <summary>Purchase flow.</summary>
    public PurchaseProfile Purchases { get; set; } = new();

    /// <summary>Subscriptions held at start.</summary>
    public List<SubscriptionProfile> Subscriptions { get; set; } = [];

    /// <summary>Advertisements.</summary>
    public AdProfile Ads { get; set; } = new();

    /// <summary>The game's parameters of the publisher's back end, answered by "getCpParams" as JSON; null answers null.</summary>
    public JsonObject? CpParams { get; set; } = new() { ["SHOW_AMAZON_GIFT"] = "1" };

    /// <summary>In-game parameters ("inGameOnlineParams"), sent when the game asks for them.</summary>
    public Dictionary<string, string?> IngameParams { get; set; } = new() { ["SHOW_AMAZON_GIFT"] = "1" };

    /// <summary>Advertising in-game parameters ("advertisingInGameOnlineParams"), sent after a successful start when not empty.</summary>
    public Dictionary<string, string?> AdvertisingIngameParams { get; set; } = [];

    /// <summary>Attribution data ("aFInstallConversionData").</summary>
    public JsonObject AfData { get; set; } = new() { ["af_status"] = "Organic" };

    /// <summary>Tracking data ("aTTInstallConversionData").</summary>
    public JsonObject AttData { get; set; } = [];

    /// <summary>Unread customer-service messages ("unreadMessageUpdated").</summary>
    public Dictionary<string, int> UnreadMessages { get; set; } = [];

    /// <summary>Invitations, rankings, redeem codes, campaigns, links.</summary>
    public SocialProfile Social { get; set; } = new();

    /// <summary>Seconds between a call and the SDK message that answers it.</summary>
    public double AnswerSeconds { get; set; } = 0.05;

    /// <summary>Per-message answer delays in seconds, by handler name (for example "sdkLoginSuccess").</summary>
    public Dictionary<string, double> AnswerSecondsByMessage { get; set; } = [];

    /// <summary>Reads and checks a profile file.</summary>
    /// <exception cref="SdkProfileException">The file cannot be read, is not valid JSON, or a field is wrong; the message names the file and the field.</exception>
    public static SdkEmulatorProfile Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SdkProfileException(path, "$", "cannot be read: " + ex.Message, ex);
        }

        return Parse(text, path);
    }

    /// <summary>Reads and checks a profile from JSON text; <paramref name="source"/> names it in errors.</summary>
    /// <exception cref="SdkProfileException">Not valid JSON, or a field is wrong.</exception>
    public static SdkEmulatorProfile Parse(string json, string source = "<profile>")
    {
        ArgumentNullException.ThrowIfNull(json);
        SdkEmulatorProfile? profile;
        try
        {
            profile = JsonSerializer.Deserialize<SdkEmulatorProfile>(json, s_options);
        }
        catch (JsonException ex)
        {
            var field = string.IsNullOrEmpty(ex.Path) ? "$" : ex.Path;
            throw new SdkProfileException(source, field, FirstSentence(ex.Message), ex);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException)
        {
            throw new SdkProfileException(source, "$", "cannot be read: " + ex.Message, ex);
        }

        if (profile is null)
        {
            throw new SdkProfileException(source, "$", "must be a JSON object, not null");
        }

        profile.Validate(source);
        return profile;
    }

    /// <summary>The profile as indented JSON, in the form <see cref="Parse"/> reads.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, s_options);

    /// <summary>The delay of the SDK message <paramref name="handler"/>.</summary>
    public double DelayOf(string handler) => AnswerSecondsByMessage.TryGetValue(handler, out var d) ? d : AnswerSeconds;

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private void Validate(string source)
    {
        void Fail(string field, string why) => throw new SdkProfileException(source, field, why);
        void NotNull(object? value, string field)
        {
            if (value is null)
            {
                Fail(field, "must not be null");
            }
        }

        void Seconds(double value, string field)
        {
            if (!double.IsFinite(value) || value < 0)
            {
                Fail(field, "must be a number of seconds, 0 or more");
            }
        }

        NotNull(Startup, "$.startup");
        NotNull(Startup.Error, "$.startup.error");
        if (Startup.FailuresBeforeSuccess < 0)
        {
            Fail("$.startup.failuresBeforeSuccess", "must be 0 or more");
        }

        NotNull(Device, "$.device");
        NotNull(Device.Ipv4, "$.device.ipv4");
        NotNull(Login, "$.login");
        NotNull(Login.Error, "$.login.error");
        NotNull(Login.Token, "$.login.token");
        NotNull(RealName, "$.realName");
        NotNull(Catalogue, "$.catalogue");
        NotNull(Purchases, "$.purchases");
        NotNull(Purchases.Error, "$.purchases.error");
        NotNull(Purchases.Unconsumed, "$.purchases.unconsumed");
        NotNull(Subscriptions, "$.subscriptions");
        NotNull(Ads, "$.ads");
        NotNull(IngameParams, "$.ingameParams");
        NotNull(AdvertisingIngameParams, "$.advertisingIngameParams");
        NotNull(AfData, "$.afData");
        NotNull(AttData, "$.attData");
        NotNull(UnreadMessages, "$.unreadMessages");
        NotNull(Social, "$.social");
        NotNull(AnswerSecondsByMessage, "$.answerSecondsByMessage");

        CheckToken(Login.Token, "$.login.token", Fail);
        if (Login.VisitorToken is not null)
        {
            CheckToken(Login.VisitorToken, "$.login.visitorToken", Fail);
        }

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Catalogue.Count; i++)
        {
            var p = Catalogue[i];
            var at = "$.catalogue[" + i + "]";
            NotNull(p, at);
            if (string.IsNullOrEmpty(p.ItemID))
            {
                Fail(at + ".itemID", "must be a non-empty text");
            }

            if (!ids.Add(p.ItemID!))
            {
                Fail(at + ".itemID", "repeats the product id '" + p.ItemID + "'");
            }

            if (p.Type is not (1 or 2))
            {
                Fail(at + ".type", "must be 1 (consumable) or 2 (subscription)");
            }

            if (p.Price < 0)
            {
                Fail(at + ".price", "must not be negative");
            }
        }

        var orders = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Purchases.Unconsumed.Count; i++)
        {
            var u = Purchases.Unconsumed[i];
            var at = "$.purchases.unconsumed[" + i + "]";
            NotNull(u, at);
            if (string.IsNullOrEmpty(u.ItemID))
            {
                Fail(at + ".itemID", "must be a non-empty text");
            }

            if (string.IsNullOrEmpty(u.SdkOrderID) || !orders.Add(u.SdkOrderID))
            {
                Fail(at + ".sdkOrderID", "must be a non-empty text used by one purchase only");
            }
        }

        for (var i = 0; i < Subscriptions.Count; i++)
        {
            var s = Subscriptions[i];
            var at = "$.subscriptions[" + i + "]";
            NotNull(s, at);
            if (string.IsNullOrEmpty(s.ItemID))
            {
                Fail(at + ".itemID", "must be a non-empty text");
            }

            if (s.InvalidTimeMS < s.ValidTimeMS)
            {
                Fail(at + ".invalidTimeMS", "must not be before validTimeMS");
            }
        }

        NotNull(Login.Kinds, "$.login.kinds");
        if (Login.FailuresBeforeSuccess < 0)
        {
            Fail("$.login.failuresBeforeSuccess", "must be 0 or more");
        }

        foreach (var (kind, answer) in Login.Kinds)
        {
            var at = "$.login.kinds." + kind;
            if (!LoginProfile.KindNames.Contains(kind))
            {
                Fail(at, "is not a kind of login (" + string.Join(", ", LoginProfile.KindNames) + ")");
            }

            NotNull(answer, at);
            if (answer.FailuresBeforeSuccess < 0)
            {
                Fail(at + ".failuresBeforeSuccess", "must be 0 or more");
            }

            if (answer.Seconds is { } s)
            {
                Seconds(s, at + ".seconds");
            }
        }

        NotNull(Purchases.Outcomes, "$.purchases.outcomes");
        NotNull(Purchases.CancelError, "$.purchases.cancelError");
        Seconds(Purchases.ConsumeSeconds, "$.purchases.consumeSeconds");
        foreach (var (item, outcome) in Purchases.Outcomes)
        {
            var at = "$.purchases.outcomes." + item;
            NotNull(outcome, at);
            if (!PurchaseOutcomeProfile.Outcomes.Contains(outcome.Outcome))
            {
                Fail(at + ".outcome", "must be one of " + string.Join(", ", PurchaseOutcomeProfile.Outcomes) + ", not '" + outcome.Outcome + "'");
            }

            if (outcome.Seconds is { } s)
            {
                Seconds(s, at + ".seconds");
            }

            Seconds(outcome.PendingSeconds, at + ".pendingSeconds");
        }

        if (Ads.ClickSeconds is { } click)
        {
            Seconds(click, "$.ads.clickSeconds");
        }

        Seconds(Purchases.CompleteSeconds, "$.purchases.completeSeconds");
        Seconds(Ads.LoadSeconds, "$.ads.loadSeconds");
        Seconds(Ads.PlaySeconds, "$.ads.playSeconds");
        Seconds(AnswerSeconds, "$.answerSeconds");
        foreach (var (name, seconds) in AnswerSecondsByMessage)
        {
            Seconds(seconds, "$.answerSecondsByMessage." + name);
        }

        foreach (var (key, value) in AfData)
        {
            // The receiver keeps the text form of each member; null, objects and arrays have none.
            if (value is not JsonValue)
            {
                Fail("$.afData." + key, "must be a text, a number or a truth value");
            }
        }

        foreach (var (key, value) in IngameParams.Concat(AdvertisingIngameParams))
        {
            if (key.Length == 0)
            {
                Fail("$.ingameParams", "has an empty key");
            }
        }

        NotNull(Social.Invitees, "$.social.invitees");
        NotNull(Social.Ranking, "$.social.ranking");
        NotNull(Social.RedeemCodes, "$.social.redeemCodes");
        NotNull(Social.InviteBonus, "$.social.inviteBonus");
        for (var i = 0; i < Social.Ranking.Count; i++)
        {
            NotNull(Social.Ranking[i], "$.social.ranking[" + i + "]");
        }

        for (var i = 0; i < Social.InviteBonus.Count; i++)
        {
            NotNull(Social.InviteBonus[i], "$.social.inviteBonus[" + i + "]");
            NotNull(Social.InviteBonus[i].BonusList, "$.social.inviteBonus[" + i + "].bonusList");
        }
    }

    private static void CheckToken(AccessTokenProfile token, string at, Action<string, string> fail)
    {
        if (string.IsNullOrEmpty(token.AccountID))
        {
            fail(at + ".accountID", "must be a non-empty text");
        }

        if (string.IsNullOrEmpty(token.SessionToken))
        {
            fail(at + ".sessionToken", "must be a non-empty text");
        }

        if (token.LinkedAccounts is null)
        {
            fail(at + ".linkedAccounts", "must be a list of account type numbers");
        }
        else if (token.LinkedAccounts.FindIndex(t => t is < 0 or > 8) is var bad and >= 0)
        {
            fail(at + ".linkedAccounts[" + bad + "]", "must be an account type from 0 to 8");
        }
    }
}
