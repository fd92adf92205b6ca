using static Bramble.Android.JavaTable;

namespace Bramble.Android;

/// <summary>"com.sdk.plugin.RealNameBramblePlugin": the real-name verification and recharge-limit flow.</summary>
internal static class RealNamePluginTable
{
    public static void Register(JavaClassRegistry registry, SdkEmulator emu) => registry.Define(JavaClasses.RealNamePlugin)
        .VoidMethod("realNameStart", [Z], c => emu.RealNameStart(c.Bool(0)))
        .VoidMethod("realNameRecharge", [I], c => emu.RealNameRecharge(c.Int(0)));
}
