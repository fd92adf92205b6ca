namespace Bramble.Android;

/// <summary>Registers every Java class the bridge carries.</summary>
internal static class JavaClassTables
{
    public static void RegisterAll(JavaClassRegistry registry, JavaBridge bridge, SdkEmulator emulator)
    {
        PlatformClassTable.Register(registry, bridge);
        VeltoPluginTable.Register(registry, emulator);
        UiCorePluginTable.Register(registry, emulator);
        RealNamePluginTable.Register(registry, emulator);
        LoginPluginTable.Register(registry, emulator);
        PermissionPurposeBeanTable.Register(registry, bridge);
        SaveImageActivityTable.Register(registry, bridge, emulator);
        MarketSdkTable.Register(registry, bridge);
    }
}
