using static Bramble.Android.JavaTable;

namespace Bramble.Android;

/// <summary>"com.sdk.engine.LoginBramblePlugin": the SDK's login screen.</summary>
internal static class LoginPluginTable
{
    public static void Register(JavaClassRegistry registry, SdkEmulator emu) => registry.Define(JavaClasses.LoginPlugin)
        .VoidMethod("showLoginUI", [S], _ => emu.Login("showLoginUI", "sdkLoginUISuccess", "sdkLoginUIFailed", visitor: false));
}
