/*
 * Checks the text that records give from ToString, and the values their constructors and the
 * decoder leave in their fields. VeltoSDKError has its own brace format, several other records
 * write compact JSON, and VeltoSDKPaymentInfo keeps the default type name. Rows build records
 * either by constructor or through the Decode helper, which matters where the two leave different
 * defaults.
 */
using VeltoNS;

namespace GameShell.Sdk.Tests.Records;

public sealed class RecordTextTests
{
    /// <summary>
    /// Domain and domain code are printed in every row, with a null domain shown as empty. A
    /// message or exception appears when it is not null, even if it is empty. The client code
    /// depends on its message: the second row stores 5 but prints nothing, while the last prints
    /// clientCode=0 because a client message is present.
    /// </summary>
    public static TheoryData<string, VeltoSDKError> ErrorTexts() => new()
    {
        { "{errorDomain=,domainCode=0}", Decode<VeltoSDKError>("{}") },
        { "{errorDomain=,domainCode=3}", new VeltoSDKError(null, 3, null, 5, null, null) },
        { "{errorDomain=net,domainCode=3, domainMessage=}", new VeltoSDKError("net", 3, string.Empty, 5, null, null) },
        { "{errorDomain=net,domainCode=-1, clientCode=5, clientMessage=}", new VeltoSDKError("net", -1, null, 5, string.Empty, null) },
        { "{errorDomain=a,domainCode=1, domainMessage=dm, clientCode=2, clientMessage=cm, exception=ex}", new VeltoSDKError("a", 1, "dm", 2, "cm", "ex") },
        { "{errorDomain=,domainCode=0, exception=}", new VeltoSDKError(null, 0, null, 9, null, string.Empty) },
        { "{errorDomain=d,domainCode=7, clientCode=0, clientMessage=c}", Decode<VeltoSDKError>("""{"errorDomain":"d","domainCode":7,"clientMessage":"c"}""") },
    };

    [Theory]
    [MemberData(nameof(ErrorTexts))]
    public void Error_text_form_shows_messages_that_hold_text_and_the_client_code_only_with_its_message(string expected, VeltoSDKError error)
    {
        Assert.Equal(expected, error.ToString());
    }

    /// <summary>
    /// Null texts are written as "" and numbers at their default as 0, so no field is left out. The
    /// rows are typed as object because they mix record classes.
    /// </summary>
    public static TheoryData<string, object> JsonTexts() => new()
    {
        { """{"uid":"","rank":1,"level":0,"nickname":"","extraData":""}""", new VeltoSDKRankingInfo { rank = 1 } },
        { """{"itemID":"gem","displayName":"宝石","price":600,"currency":"CNY","formattedPrice":"¥6.00","type":1}""", new VeltoSDKPaymentItemDetails("gem", "宝石", 600, "CNY", "¥6.00", PaymentItemType.PaymentItemTypeConsumable) },
        { """{"itemID":"","displayName":"","price":0,"currency":"","formattedPrice":"","type":0}""", Decode<VeltoSDKPaymentItemDetails>("{}") },
        { """{"userInfo":{"uid":"","rank":0,"level":0,"nickname":"","extraData":""},"rankList":[]}""", new VeltoSDKRanking() },
        { """{"userInfo":{"uid":"me","rank":4,"level":2,"nickname":"N \"q\"","extraData":""},"rankList":[{"uid":"a","rank":1,"level":0,"nickname":"","extraData":"x"}]}""",
            new VeltoSDKRanking { userInfo = new VeltoSDKRankingInfo { uid = "me", rank = 4, level = 2, nickname = "N \"q\"" }, rankList = [new VeltoSDKRankingInfo { uid = "a", rank = 1, extraData = "x" }] } },
        { """{"rank":2,"uid":"u","level":3,"score":99,"userData":""}""", new VeltoSDKRogueInfo { rank = 2, uid = "u", level = 3, score = 99 } },
    };

    [Theory]
    [MemberData(nameof(JsonTexts))]
    public void Compact_json_text_forms_write_every_field_in_order(string expected, object record)
    {
        Assert.Equal(expected, record.ToString());
    }

    [Fact]
    public void Compact_json_text_decodes_back_to_an_equal_record()
    {
        // The nickname is a backslash, the letter n and a control character; a mistake in escaping
        // would bring it back as a line break.
        var ranking = new VeltoSDKRanking { userInfo = new VeltoSDKRankingInfo { uid = "me", rank = 4 }, rankList = [new VeltoSDKRankingInfo { uid = "a", nickname = "\\n\u0001" }] };

        var again = Decode<VeltoSDKRanking>(ranking.ToString());

        // The texts are compared, not the fields, because a null text is written as "" and comes
        // back as an empty string. The rank-4 player's nickname changes in just that way.
        Assert.Equal(ranking.ToString(), again.ToString());
    }

    [Fact]
    public void Constructors_store_each_argument_in_its_field()
    {
        var linked = new VeltoSdkLinkedAccount([new VeltoSdkThirdPartyAccount(AccountType.WE_CHAT)]);
        var token = new VeltoSdkAccessToken("id", "tok", "ts", "nick", linked);
        var status = new VeltoSDKRealnameInfo(VeltoSDKRealnameStatus.VeltoSDKRealnameStatusVerifying);

        Assert.Equal(("id", "tok", "ts", "nick"), (token.accountID, token.sessionToken, token.lastLoginTimestamp, token.currentNickName));
        Assert.Same(linked, token.linkedAccount);
        // The constructor that takes only a status sets this placeholder birthday, whereas
        // decoding the same status leaves it null.
        Assert.Equal("0000-00-00", status.birthday);
        Assert.Null(Decode<VeltoSDKRealnameInfo>("""{"status":1}""").birthday);
        Assert.Equal("VeltoNS.VeltoSDKPaymentInfo", new VeltoSDKPaymentInfo(null, null, null, 0, null, null, null, null, null).ToString());
    }

    [Fact]
    public void Enumerations_keep_values_without_a_member()
    {
        // The cast to int shows that a number without a matching member is stored unchanged,
        // negative ones included, and is not refused or reset to 0.
        Assert.Equal(7, (int)Decode<VeltoSDKSubscriptionItem>("""{"state":7}""").state);
        Assert.Equal(0, (int)Decode<VeltoSDKPaymentItemDetails>("""{"itemID":"a"}""").type);
        Assert.Equal(-2, (int)Decode<VeltoSDKSubscriptionItem>("""{"state":-2}""").state);
    }

    /// <summary>
    /// Passes the decoder's cause to the assertion, so a failing row explains itself. Do not call
    /// it with empty text: that decodes successfully to null, and the non-null return would not
    /// hold.
    /// </summary>
    private static T Decode<T>(string json)
        where T : class
    {
        Assert.True(RecordMapper.TryDecode<T>(json, out var record, out var error), error);
        return record!;
    }
}
