using static Bramble.Android.JavaTable;

namespace Bramble.Android;

internal static partial class VeltoPluginTable
{
    private static void RealName(JavaClassDefinition d, SdkEmulator emu) => d
        .VoidMethod("openPrevention", [], _ => { })
        .LongMethod("getTotalOnlineTime", [], _ => emu.OnlineMilliseconds())
        .VoidMethod("fetchIdCardInfo", [], _ => emu.FetchIdCardInfo())
        .VoidMethod("verifyIdCard", [S, S], c => emu.VerifyIdCard(c.String(0), c.String(1), "verifyIdCardSuccess", "verifyIdCardFailed", record: false))
        .VoidMethod("openRealnamePrevention", [], _ => { })
        .LongMethod("getPreventionTotalOnlineTime", [], _ => emu.OnlineMilliseconds())
        .StringMethod("getRealnameHeartBeat", [], _ => emu.HeartBeatJson())
        .VoidMethod("queryRealnameInfo", [], _ => emu.QueryRealnameInfo())
        .VoidMethod("realnameAuthentication", [S, S], c => emu.VerifyIdCard(c.String(0), c.String(1), "realnameAuthenticationSuccess", "realnameAuthenticationFailed", record: true))
        .VoidMethod("fetchPaidAmountMonthly", [I], c => emu.FetchPaidAmountMonthly(c.Int(0)));
}
