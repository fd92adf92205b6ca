using static Bramble.Android.JavaTable;

namespace Bramble.Android;

/// <summary>"com.mobile_sdk.core.PermissionPurposeBean": purpose title and permission name.</summary>
internal static class PermissionPurposeBeanTable
{
    public static void Register(JavaClassRegistry registry, JavaBridge bridge) => registry.Define(JavaClasses.PermissionPurposeBean)
        .Constructor([S, S], c => bridge.MakeObject(JavaClasses.PermissionPurposeBean, c.String(0), c.String(1)));
}
