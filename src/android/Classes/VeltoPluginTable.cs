namespace Bramble.Android;

/// <summary>
/// "com.velto.VeltoBramblePlugin", the SDK's main entry point: every static method the facade calls, with
/// exactly its argument kinds and result kind, split by family.
/// </summary>
internal static partial class VeltoPluginTable
{
    public static void Register(JavaClassRegistry registry, SdkEmulator emu)
    {
        var d = registry.Define(JavaClasses.VeltoPlugin);
        d.VoidMethod("init", [JavaTable.S], c => emu.Init(c.String(0)));
        Accounts(d, emu);
        RealName(d, emu);
        Payments(d, emu);
        Ads(d, emu);
        Analytics(d);
        Social(d, emu);
        Device(d, emu);
    }
}
