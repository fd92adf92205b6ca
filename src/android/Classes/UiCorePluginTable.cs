using static Bramble.Android.JavaTable;

namespace Bramble.Android;

/// <summary>"com.ui.core.plugin.UICoreBramblePlugin": the screens the SDK draws itself.</summary>
internal static class UiCorePluginTable
{
    public static void Register(JavaClassRegistry registry, SdkEmulator emu) => registry.Define(JavaClasses.UiCorePlugin)
        .VoidMethod("showRealNameView", [], _ => emu.ShowRealNameView())
        .VoidMethod("showLinkAccountView", [], _ => emu.ShowLinkAccountView())
        .VoidMethod("showSwitchAccountView", [], _ => emu.ShowSwitchAccountView())
        .VoidMethod("showDeleteAccountView", [], _ => emu.ShowDeleteAccountView())
        .VoidMethod("autoLoginTouristWithUI", [], _ => emu.Login("autoLoginTouristWithUI", "autoLoginTouristSuccess", "autoLoginTouristFailed", visitor: true))
        .VoidMethod("showGuidPageView", [], _ => emu.ShowGuidPageView())

        // The account centre waits for the player; it answers nothing by itself.
        .VoidMethod("showAccountCenter", [], _ => { })
        .VoidMethod("showArchive", [S], _ => { })
        .BoolMethod("isAccountOnlyTourist", [], _ => emu.IsAccountOnlyTourist())
        .VoidMethod("showLinkedAfterPurchaseView", [], _ => { });
}
