/*
 * Pins down the exact message, handler name and JSON text with which SDK calls are answered. A
 * table-driven test covers single calls on a freshly started rig, and two further tests cover
 * calls whose answer depends on earlier calls or on the profile. Answers come in later frames, so
 * each test makes its calls first, then steps the host until the messages are there. Payloads are
 * compared as strings, which makes property order and missing properties part of what is checked.
 */
using Bramble.Android;

namespace GameShell.Android.Tests.Emulator;

/// <summary>Calls of the SDK's classes and the message each one is answered with, payload included.</summary>
public sealed class AnswerTests
{
    /// <summary>
    /// Each row holds the class, the method, its arguments, then the expected handler and payload.
    /// The three fetchRanking rows show the paging rule: page 1 lists the player with rank 1, page
    /// 2 is past the end and gives rank 0, no nickname and an empty list, and page 0 fails with
    /// 5101. The two share rows differ in their data: an empty string is not a JSON object and
    /// fails with 5401, while a small object succeeds and returns the entry name.
    /// </summary>
    public static TheoryData<string, string, JavaValue[], string, string> Answers => new()
    {
        { JavaClasses.UiCorePlugin, "showGuidPageView", [], "showGuidPageViewSuccess", "closed" },
        { JavaClasses.VeltoPlugin, "getInGameOnlineParams", [], "inGameOnlineParams", """{"SHOW_AMAZON_GIFT":"1"}""" },
        { JavaClasses.VeltoPlugin, "getAFInstallConversionData", [], "aFInstallConversionData", """{"af_status":"Organic"}""" },
        { JavaClasses.VeltoPlugin, "fetchRanking", [JavaValue.Of("100000001"), JavaValue.Of(1), JavaValue.Of(10)], "fetchRankingSuccess", """{"userInfo":{"uid":"100000001","rank":1,"level":10,"nickname":"Player"},"rankList":[{"uid":"100000001","rank":1,"level":10,"nickname":"Player"}]}""" },
        { JavaClasses.VeltoPlugin, "fetchRanking", [JavaValue.Of("x"), JavaValue.Of(2), JavaValue.Of(10)], "fetchRankingSuccess", """{"userInfo":{"uid":"x","rank":0,"level":0},"rankList":[]}""" },
        { JavaClasses.VeltoPlugin, "fetchRanking", [JavaValue.Of("x"), JavaValue.Of(0), JavaValue.Of(10)], "fetchRankingFailed", """{"errorDomain":"ranking","domainCode":5101,"domainMessage":"page and size start at 1","clientCode":5101,"clientMessage":"page and size start at 1"}""" },
        { JavaClasses.VeltoPlugin, "getCloudFile", [JavaValue.Of("u")], "getCloudCacheFailed", """{"errorDomain":"cloud","domainCode":5202,"domainMessage":"no cloud save for u","clientCode":5202,"clientMessage":"no cloud save for u"}""" },
        { JavaClasses.VeltoPlugin, "fetchIPv4Info", [], "fetchIPv4InfoSuccess", """{"ip":"127.0.0.1","country":"China","countryCode":"CN","countryChinese":"中国","region":"Shanghai","city":"Shanghai","isp":"loopback"}""" },
        { JavaClasses.VeltoPlugin, "fetchPaidAmountMonthly", [JavaValue.Of(600)], "fetchPaidAmountMonthlySuccess", """{"queryAmount":600,"rechargeAmount":0,"status":0}""" },
        { JavaClasses.VeltoPlugin, "queryRealnameInfo", [], "queryRealnameInfoSuccess", """{"status":2,"birthday":"2000-01-01"}""" },
        { JavaClasses.VeltoPlugin, "openShareToWeChat", [JavaValue.Of("entry"), JavaValue.Of(string.Empty)], "appshareFailed", """{"errorDomain":"share","domainCode":5401,"domainMessage":"shared data is not a JSON object","clientCode":5401,"clientMessage":"shared data is not a JSON object"}""" },
        { JavaClasses.VeltoPlugin, "openShareToQQ", [JavaValue.Of("entry"), JavaValue.Of("""{"title":"t"}""")], "appsharedSuccess", "entry" },
        { JavaClasses.VeltoPlugin, "getRedeemData", [JavaValue.Of("nope")], "getRedeemFailed", """{"errorDomain":"redeem","domainCode":5301,"domainMessage":"unknown redeem code","clientCode":5301,"clientMessage":"unknown redeem code"}""" },
        { JavaClasses.RealNamePlugin, "realNameRecharge", [JavaValue.Of(0)], "sdkRealNameStartOnSuccessful", "0" },
        { JavaClasses.LoginPlugin, "showLoginUI", [JavaValue.Of("A2ENT2")], "sdkLoginUISuccess", """{"accountID":"100000001","sessionToken":"desktop-session-token","linkedAccount":{"accounts":[{"accountType":1}]},"lastLoginTimestamp":"1700000000","currentNickName":"Player"}""" },
        { JavaClasses.VeltoPlugin, "fetchAllPurchasedSubscriptionItems", [], "fetchAllPurchasedSubscriptionItems", "[]" },
        { JavaClasses.VeltoPlugin, "fetchInviteeList", [], "fetchInviteeListSuccess", "[]" },
    };

    /// <summary>
    /// A fresh rig per row keeps state such as cloud saves from leaking between rows, which the
    /// getCloudFile row relies on to get "no cloud save".
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void A_call_is_answered_with_its_message_and_payload(string className, string method, JavaValue[] args, string handler, string payload)
    {
        using var rig = new Rig();
        rig.Start();

        rig.Call(className, method, args);
        // Start-up has already sent one message, so a count above one means the answer has gone
        // out. The limit of 200 turns a missing answer into a failure instead of an endless wait.
        Assert.True(rig.Host.RunUntil(() => rig.Emulator.SentMessages.Count > 1, 200));

        // The last message is the answer, since the rig makes no other call after start-up.
        var answer = rig.Emulator.SentMessages[^1];
        Assert.Equal((handler, payload), (answer.Handler, answer.Payload));
    }

    [Fact]
    public void Cloud_saves_and_invite_bonuses_keep_state_between_calls()
    {
        // One bonus on offer, with the two keys that acceptInviteBonus must name.
        var profile = Rig.Profile("""
            { "social": { "inviteBonus": [ { "total": 1, "category": "friends", "bonusList": [ { "inviteId": "i1", "pkey": "k1" } ] } ] } }
            """);
        using var rig = new Rig(profile);
        rig.Start();

        // The order of these calls is the test. The save must come before the read, which would
        // otherwise fail with 5202, and the second accept of the same bonus must find it taken and
        // fail with 5002. The list is fetched last so that it shows the bonus with "accept": true.
        rig.Sdk("saveCloudFile", JavaValue.Of("u"), JavaValue.Of(3L), JavaValue.Of("data"));
        rig.Sdk("getCloudFile", JavaValue.Of("u"));
        rig.Sdk("acceptInviteBonus", JavaValue.Of("i1"), JavaValue.Of("k1"));
        rig.Sdk("acceptInviteBonus", JavaValue.Of("i1"), JavaValue.Of("k1"));
        rig.Sdk("fetchInviteBonusList");
        // Six is the start-up message plus one answer for each of the five calls.
        Assert.True(rig.Host.RunUntil(() => rig.Emulator.SentMessages.Count == 6, 200));

        // Skips the start-up message and compares the rest in sending order. The version goes in
        // as 3L and comes back as the JSON number 3.
        Assert.Equal(
            [
                ("saveCloudCacheSuccess", string.Empty),
                ("getCloudCacheSuccess", """{"fileVersion":3,"fileData":"data"}"""),
                ("acceptInviteBonusSuccess", string.Empty),
                ("acceptInviteBonusFailed", """{"errorDomain":"invite","domainCode":5002,"domainMessage":"bonus already accepted","clientCode":5002,"clientMessage":"bonus already accepted"}"""),
                ("fetchInviteBonusSuccess", """[{"total":1,"bonusList":[{"inviteId":"i1","pkey":"k1","accept":true}],"category":"friends"}]"""),
            ],
            rig.Emulator.SentMessages.Skip(1).Select(m => (m.Handler, m.Payload)));
    }

    [Theory]
    [InlineData(true, "requestPermissionFinish")]
    [InlineData(false, "requestPermissionCancel")]
    public void A_permission_request_is_finished_or_cancelled_as_the_profile_says(bool granted, string handler)
    {
        var profile = SdkEmulatorProfile.Default;
        profile.Device.PermissionsGranted = granted;
        using var rig = new Rig(profile);
        var b = rig.Bridge;
        var arrayClass = b.OpenClass(JavaClasses.Array);
        var beanClass = b.OpenClass(JavaClasses.PermissionPurposeBean);
        // Length one with nothing stored, so the single place starts as null.
        var array = b.CallStaticObject(arrayClass, "newInstance", JavaValue.ClassObject(beanClass), JavaValue.Of(1))!;

        // An array with an empty place is a Java-side NullPointerException, as on the device.
        var npe = Assert.Throws<JavaException>(() => rig.Sdk("requestPermission", JavaValue.Of(array)));
        var bean = b.NewObject(JavaClasses.PermissionPurposeBean, JavaValue.Of("存储文件"), JavaValue.Of("android.permission.WRITE_EXTERNAL_STORAGE"));
        // Fills the empty place through the same Java class that made the array, after which the
        // same handle is accepted by the second request.
        b.CallStatic(arrayClass, "set", JavaValue.Of(array), JavaValue.Of(0), JavaValue.Of(bean));
        rig.Sdk("requestPermission", JavaValue.Of(array));

        // The failed request left no answer behind, so the message awaited next belongs to the
        // second request.
        Assert.Equal("java.lang.NullPointerException", npe.JavaExceptionClass);
        Assert.Equal(handler, rig.RunUntilReceived(handler).Handler);
        // Both objects and the two classes are released by hand, so the final count of zero also
        // shows that the thrown exception left no handle open.
        foreach (var h in new[] { bean, array })
        {
            b.ReleaseObject(h);
        }

        b.ReleaseClass(beanClass);
        b.ReleaseClass(arrayClass);
        Assert.Equal(0, b.OpenHandleCount);
    }
}
