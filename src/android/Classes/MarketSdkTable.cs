using static Bramble.Android.JavaTable;

namespace Bramble.Android;

/// <summary>
/// "com.halvoria.market.HalvoriaMarketSDK": the market analytics SDK, reached through its static
/// "getInstance" and four instance methods. One-way: the journal shows what was sent.
/// </summary>
internal static class MarketSdkTable
{
    public const string LogCustomEventSignature = "(Ljava/lang/String;Ljava/util/Map;)V";
    public const string OnRegisterSignature = "(Ljava/lang/String;Z)V";
    public const string OnLoginSignature = "(Ljava/lang/String;Z)V";
    public const string OnPurchaseSignature = "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;ILjava/lang/String;Ljava/lang/String;ZI)V";

    public static void Register(JavaClassRegistry registry, JavaBridge bridge)
    {
        JavaObject? instance = null;
        registry.Define(JavaClasses.MarketSdk)
            .ObjectMethod("getInstance", [], _ => instance ??= bridge.MakeObject(JavaClasses.MarketSdk))
            .Method("logCustomEvent", LogCustomEventSignature, _ => null)
            .Method("onRegister", OnRegisterSignature, _ => null)
            .Method("onLogin", OnLoginSignature, _ => null)
            .Method("onPurchase", OnPurchaseSignature, _ => null);
    }
}
