/*
 * Checks a hand-written table of the SDK's static Java methods against the classes the rig serves
 * through its bridge, in two directions. Each row is first turned into a real call with sample
 * arguments, so a wrong name, argument kind or result kind shows up as a failing call. The same
 * rows are then rendered as signature text and compared with what the bridge reports as declared,
 * so a method missing from either side fails too. Last come the handle count, the journal and the
 * log, which must show no leaked handle and no error, including errors from answers that arrive
 * frames later.
 */
using Bramble.Android;

namespace GameShell.Android.Tests.Bridge;

/// <summary>
/// The SDK classes' static methods, written out once more from the facade's call tables: name, argument
/// kinds (S String, Z boolean, I int, J long, F float, M java.util.HashMap, P PermissionPurposeBean[])
/// and result (V void, Z boolean, J long, S String).
/// </summary>
public sealed class SdkContractTests
{
    /// <summary>
    /// One row per overload: a letter in the third column stands for one argument, in call order,
    /// and an empty string means no arguments. So "SIF" on showNativeAdFixed is (String, int,
    /// float), and openRating appears twice, once with no arguments and once with "S". Names are
    /// compared as text, so unusual spellings such as setSubscriptionIntemUpdatedlistener are part
    /// of the contract and must not be tidied. Row order sets the order of the calls but not the
    /// outcome of the comparison, since both lists are sorted first.
    /// </summary>
    private static readonly (string Class, string Method, string Args, char Result)[] Contract =
    [
        (JavaClasses.VeltoPlugin, "init", "S", 'V'),
        (JavaClasses.VeltoPlugin, "login", "", 'V'),
        (JavaClasses.VeltoPlugin, "logout", "", 'V'),
        (JavaClasses.VeltoPlugin, "loginWithDevice", "S", 'V'),
        (JavaClasses.VeltoPlugin, "loginWithWeChat", "S", 'V'),
        (JavaClasses.VeltoPlugin, "loginWithVisitor", "S", 'V'),
        (JavaClasses.VeltoPlugin, "fetchMobileAuthCode", "S", 'V'),
        (JavaClasses.VeltoPlugin, "loginWithMobile", "SSSZ", 'V'),
        (JavaClasses.VeltoPlugin, "fetchEmailAuthCode", "S", 'V'),
        (JavaClasses.VeltoPlugin, "loginWithEmail", "SSSS", 'V'),
        (JavaClasses.VeltoPlugin, "resetPasswordWithEmail", "SSS", 'V'),
        (JavaClasses.VeltoPlugin, "currentAccessToken", "", 'S'),
        (JavaClasses.VeltoPlugin, "verifySessionToken", "S", 'V'),
        (JavaClasses.VeltoPlugin, "reLoginFlow", "", 'V'),
        (JavaClasses.VeltoPlugin, "linkGoogle", "", 'V'),
        (JavaClasses.VeltoPlugin, "linkFacebook", "", 'V'),
        (JavaClasses.VeltoPlugin, "linkWeChat", "", 'V'),
        (JavaClasses.VeltoPlugin, "linkEmail", "SSS", 'V'),
        (JavaClasses.VeltoPlugin, "linkMobile", "SS", 'V'),
        (JavaClasses.VeltoPlugin, "bindAccounts", "M", 'V'),
        (JavaClasses.VeltoPlugin, "getActivateCode", "", 'S'),
        (JavaClasses.VeltoPlugin, "openPrevention", "", 'V'),
        (JavaClasses.VeltoPlugin, "getTotalOnlineTime", "", 'J'),
        (JavaClasses.VeltoPlugin, "fetchIdCardInfo", "", 'V'),
        (JavaClasses.VeltoPlugin, "verifyIdCard", "SS", 'V'),
        (JavaClasses.VeltoPlugin, "openRealnamePrevention", "", 'V'),
        (JavaClasses.VeltoPlugin, "getPreventionTotalOnlineTime", "", 'J'),
        (JavaClasses.VeltoPlugin, "getRealnameHeartBeat", "", 'S'),
        (JavaClasses.VeltoPlugin, "queryRealnameInfo", "", 'V'),
        (JavaClasses.VeltoPlugin, "realnameAuthentication", "SS", 'V'),
        (JavaClasses.VeltoPlugin, "fetchPaidAmountMonthly", "I", 'V'),
        (JavaClasses.VeltoPlugin, "setUnconsumedItemUpdatedListener", "", 'V'),
        (JavaClasses.VeltoPlugin, "fetchPaymentItemDetails", "", 'V'),
        (JavaClasses.VeltoPlugin, "fetchUnconsumedPurchasedItems", "", 'V'),
        (JavaClasses.VeltoPlugin, "fetchAllPurchasedItems", "", 'V'),
        (JavaClasses.VeltoPlugin, "consumePurchase", "S", 'V'),
        (JavaClasses.VeltoPlugin, "startPayment", "SSSSSS", 'V'),
        (JavaClasses.VeltoPlugin, "startLinkagePayment", "S", 'V'),
        (JavaClasses.VeltoPlugin, "setSubscriptionIntemUpdatedlistener", "", 'V'),
        (JavaClasses.VeltoPlugin, "restoreSubscription", "", 'V'),
        (JavaClasses.VeltoPlugin, "fetchAllPurchasedSubscriptionItems", "", 'V'),
        (JavaClasses.VeltoPlugin, "hasSmartAd", "S", 'Z'),
        (JavaClasses.VeltoPlugin, "showSmartAd", "S", 'V'),
        (JavaClasses.VeltoPlugin, "hasRewardedVideo", "S", 'Z'),
        (JavaClasses.VeltoPlugin, "showVideoAd", "S", 'V'),
        (JavaClasses.VeltoPlugin, "hasInterstitial", "S", 'Z'),
        (JavaClasses.VeltoPlugin, "showInterstitialAd", "S", 'V'),
        (JavaClasses.VeltoPlugin, "showBanner", "I", 'V'),
        (JavaClasses.VeltoPlugin, "dismissBanner", "", 'V'),
        (JavaClasses.VeltoPlugin, "hasNativeAd", "S", 'Z'),
        (JavaClasses.VeltoPlugin, "showNativeAdFixed", "SIF", 'V'),
        (JavaClasses.VeltoPlugin, "closeNativeAd", "S", 'V'),
        (JavaClasses.VeltoPlugin, "logPlayerInfo", "SSISS", 'V'),
        (JavaClasses.VeltoPlugin, "logPlayerInfo", "SSISSM", 'V'),
        (JavaClasses.VeltoPlugin, "setEventGlobalParams", "M", 'V'),
        (JavaClasses.VeltoPlugin, "logCustomEvent", "SS", 'V'),
        (JavaClasses.VeltoPlugin, "logCustomAFEvent", "SS", 'V'),
        (JavaClasses.VeltoPlugin, "logStartLevel", "S", 'V'),
        (JavaClasses.VeltoPlugin, "logFinishLevel", "S", 'V'),
        (JavaClasses.VeltoPlugin, "logUnlockLevel", "S", 'V'),
        (JavaClasses.VeltoPlugin, "logSkipLevel", "S", 'V'),
        (JavaClasses.VeltoPlugin, "logSkinUsed", "S", 'V'),
        (JavaClasses.VeltoPlugin, "logAdEntrancePresent", "S", 'V'),
        (JavaClasses.VeltoPlugin, "createInviteCode", "", 'V'),
        (JavaClasses.VeltoPlugin, "fetchInviteeList", "", 'V'),
        (JavaClasses.VeltoPlugin, "uploadInviteCode", "S", 'V'),
        (JavaClasses.VeltoPlugin, "openJoinChatGroup", "", 'Z'),
        (JavaClasses.VeltoPlugin, "openJoinWhatsappChatting", "", 'Z'),
        (JavaClasses.VeltoPlugin, "openRatingView", "", 'Z'),
        (JavaClasses.VeltoPlugin, "openRating", "", 'Z'),
        (JavaClasses.VeltoPlugin, "openRating", "S", 'Z'),
        (JavaClasses.VeltoPlugin, "fetchRanking", "SII", 'V'),
        (JavaClasses.VeltoPlugin, "saveCloudFile", "SJS", 'V'),
        (JavaClasses.VeltoPlugin, "getCloudFile", "S", 'V'),
        (JavaClasses.VeltoPlugin, "getRedeemData", "S", 'V'),
        (JavaClasses.VeltoPlugin, "openShareToWeChat", "SS", 'V'),
        (JavaClasses.VeltoPlugin, "openShareToQQ", "SS", 'V'),
        (JavaClasses.VeltoPlugin, "getSharedCampaignInfo", "", 'S'),
        (JavaClasses.VeltoPlugin, "getInvitedCampaignInfo", "", 'S'),
        (JavaClasses.VeltoPlugin, "fetchInviteBonusList", "", 'V'),
        (JavaClasses.VeltoPlugin, "acceptInviteBonus", "SS", 'V'),
        (JavaClasses.VeltoPlugin, "isUserNotificationEnable", "", 'Z'),
        (JavaClasses.VeltoPlugin, "openSystemNotificationSetting", "", 'V'),
        (JavaClasses.VeltoPlugin, "getInGameOnlineParams", "", 'V'),
        (JavaClasses.VeltoPlugin, "getAFInstallConversionData", "", 'V'),
        (JavaClasses.VeltoPlugin, "getAttInstallConversionData", "", 'V'),
        (JavaClasses.VeltoPlugin, "setOnPushInitCallback", "", 'V'),
        (JavaClasses.VeltoPlugin, "addLocalNotification", "SSSSS", 'Z'),
        (JavaClasses.VeltoPlugin, "getAppDistributor", "", 'S'),
        (JavaClasses.VeltoPlugin, "getPuid", "", 'S'),
        (JavaClasses.VeltoPlugin, "getRegion", "", 'S'),
        (JavaClasses.VeltoPlugin, "getVersionCode", "", 'S'),
        (JavaClasses.VeltoPlugin, "getCgi", "", 'S'),
        (JavaClasses.VeltoPlugin, "getVersion", "", 'S'),
        (JavaClasses.VeltoPlugin, "getTimeStamp", "", 'S'),
        (JavaClasses.VeltoPlugin, "launchCustomer", "", 'V'),
        (JavaClasses.VeltoPlugin, "launchCustomerWithTransitPage", "SS", 'V'),
        (JavaClasses.VeltoPlugin, "setCustomerUnreadMessageListener", "", 'V'),
        (JavaClasses.VeltoPlugin, "setAlias", "S", 'V'),
        (JavaClasses.VeltoPlugin, "getAppSignMD5", "", 'S'),
        (JavaClasses.VeltoPlugin, "getAppSignSHA1", "", 'S'),
        (JavaClasses.VeltoPlugin, "getAppSignSHA256", "", 'S'),
        (JavaClasses.VeltoPlugin, "setLanguage", "S", 'V'),
        (JavaClasses.VeltoPlugin, "openNoticeDialog", "", 'V'),
        (JavaClasses.VeltoPlugin, "requestPermission", "P", 'V'),
        (JavaClasses.VeltoPlugin, "getCpParams", "", 'S'),
        (JavaClasses.VeltoPlugin, "getSDKInfoByJson", "", 'S'),
        (JavaClasses.VeltoPlugin, "fetchIPv4Info", "", 'V'),
        (JavaClasses.UiCorePlugin, "showRealNameView", "", 'V'),
        (JavaClasses.UiCorePlugin, "showLinkAccountView", "", 'V'),
        (JavaClasses.UiCorePlugin, "showSwitchAccountView", "", 'V'),
        (JavaClasses.UiCorePlugin, "showDeleteAccountView", "", 'V'),
        (JavaClasses.UiCorePlugin, "autoLoginTouristWithUI", "", 'V'),
        (JavaClasses.UiCorePlugin, "showGuidPageView", "", 'V'),
        (JavaClasses.UiCorePlugin, "showAccountCenter", "", 'V'),
        (JavaClasses.UiCorePlugin, "showArchive", "S", 'V'),
        (JavaClasses.UiCorePlugin, "isAccountOnlyTourist", "", 'Z'),
        (JavaClasses.UiCorePlugin, "showLinkedAfterPurchaseView", "", 'V'),
        (JavaClasses.RealNamePlugin, "realNameStart", "Z", 'V'),
        (JavaClasses.RealNamePlugin, "realNameRecharge", "I", 'V'),
        (JavaClasses.LoginPlugin, "showLoginUI", "S", 'V'),
    ];

    /// <summary>
    /// The classes whose declared members are listed for the comparison. It must cover the same
    /// classes as the table: a class used only in the table leaves expected lines with no match,
    /// and a class named only here leaves its members as surplus.
    /// </summary>
    private static readonly string[] SdkClasses = [JavaClasses.VeltoPlugin, JavaClasses.UiCorePlugin, JavaClasses.RealNamePlugin, JavaClasses.LoginPlugin];

    /// <summary>
    /// Runs as one fact rather than a theory because the second half needs the whole table at once,
    /// and the handle count is only meaningful after every row has run on the same bridge.
    /// </summary>
    [Fact]
    public void Every_contract_method_is_callable_with_exactly_its_kinds_and_nothing_else_is_declared()
    {
        using var rig = new Rig();
        rig.Start();
        var b = rig.Bridge;
        // The map and the array below are created once and shared by the rows that take "M" or
        // "P", so they have to stay open until the loop is over.
        var map = b.NewObject(JavaClasses.HashMap);
        var arrayClass = b.OpenClass(JavaClasses.Array);
        var beanClass = b.OpenClass(JavaClasses.PermissionPurposeBean);
        // A zero-length array is enough to match the parameter type, and it has no empty place,
        // which requestPermission would answer with a NullPointerException.
        var permissions = b.CallStaticObject(arrayClass, "newInstance", JavaValue.ClassObject(beanClass), JavaValue.Of(0))!;

        foreach (var (className, method, kinds, result) in Contract)
        {
            // Opened anew for each row and released at the end of the same pass, so the loop adds
            // nothing to the handle count checked below.
            var cls = b.OpenClass(className);
            // The C# type of each literal picks the Java kind, which is why the long is 1L and the
            // float 1.5f: a plain 1 would be passed as an int and not match "J". "SJS" becomes
            // ("x", 1L, "x"), and an empty string gives an empty array. A letter not listed falls
            // into the last arm and is passed as the permissions array.
            var args = kinds.Select(k => k switch
            {
                'S' => JavaValue.Of("x"),
                'Z' => JavaValue.Of(true),
                'I' => JavaValue.Of(1),
                'J' => JavaValue.Of(1L),
                'F' => JavaValue.Of(1.5f),
                'M' => JavaValue.Of(map),
                _ => JavaValue.Of(permissions),
            }).ToArray();
            // The result kind decides which bridge call is used, so the declared return type is
            // exercised along with the arguments. Returned values are dropped, because only the
            // signature is under test here.
            switch (result)
            {
                case 'V': b.CallStatic(cls, method, args); break;
                case 'Z': b.CallStaticBoolean(cls, method, args); break;
                case 'J': b.CallStaticLong(cls, method, args); break;
                default: b.CallStaticString(cls, method, args); break;
            }

            b.ReleaseClass(cls);
        }

        // The class name is put in front of each member so that equal signatures in different
        // classes stay apart. Sorting makes the comparison independent of declaration order, and
        // duplicates still count because these are lists, not sets.
        var declared = SdkClasses.SelectMany(c => b.DescribeMembers(c).Select(m => c + " " + m)).Order().ToList();
        // Builds the same text DescribeMembers gives. The row (UiCorePlugin, "showArchive", "S",
        // 'V') becomes the class name followed by " static void showArchive(String)", and a row
        // without arguments ends in "()".
        var expected = Contract.Select(r => r.Class + " static " + Result(r.Result) + " " + r.Method + "(" + string.Join(", ", r.Args.Select(Kind)) + ")").Order().ToList();
        // List equality fails in both directions: for a table row the class does not declare, and
        // for a declared method the table does not have.
        Assert.Equal(expected, declared);

        // The four shared handles go before the count is read, so anything above zero was left
        // open by a call in the loop or by DescribeMembers.
        b.ReleaseObject(permissions);
        b.ReleaseClass(beanClass);
        b.ReleaseClass(arrayClass);
        b.ReleaseObject(map);
        Assert.Equal(0, b.OpenHandleCount);
        // Looks at every journal entry, so a call that recorded an error without throwing still
        // fails the test.
        Assert.All(b.Journal.Entries, e => Assert.Null(e.Error));
        // Many of the calls are answered by messages in later frames. These steps let the answers
        // go out before the log is read, since an error raised during delivery would otherwise be
        // missed.
        rig.Host.Steps(600);
        Assert.DoesNotContain(rig.Host.Memory.Entries, e => e.Level >= Bramble.Logging.LogLevel.Error);
    }

    /// <summary>
    /// Gives the return type as it appears in DescribeMembers' text. Letters other than V, Z and J
    /// come out as "String", in line with the default arm of the call switch above.
    /// </summary>
    private static string Result(char r) => r switch { 'V' => "void", 'Z' => "boolean", 'J' => "long", _ => "String" };

    /// <summary>
    /// Gives an argument's type as it appears in DescribeMembers' text: String is short, while the
    /// map and the bean use the full constants from JavaClasses. A new kind letter needs an arm
    /// here and one in the sample arguments, or both treat it as the permission array.
    /// </summary>
    private static string Kind(char k) => k switch
    {
        'S' => "String",
        'Z' => "boolean",
        'I' => "int",
        'J' => "long",
        'F' => "float",
        'M' => JavaClasses.HashMap,
        _ => JavaClasses.PermissionPurposeBean + "[]",
    };
}
