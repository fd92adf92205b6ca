namespace Bramble.Android;

/// <summary>Full dotted names of the Java classes the bridge carries.</summary>
public static class JavaClasses
{
#pragma warning disable CA1720 // Named after the Java types they stand for.
    /// <summary>"java.lang.Object".</summary>
    public const string Object = "java.lang.Object";

    /// <summary>"java.lang.String".</summary>
    public const string String = "java.lang.String";

    /// <summary>"java.lang.Integer".</summary>
    public const string Integer = "java.lang.Integer";
#pragma warning restore CA1720

    /// <summary>"java.lang.Class".</summary>
    public const string Class = "java.lang.Class";

    /// <summary>"java.util.HashMap".</summary>
    public const string HashMap = "java.util.HashMap";

    /// <summary>"java.util.Map".</summary>
    public const string Map = "java.util.Map";

    /// <summary>"java.lang.reflect.Array".</summary>
    public const string Array = "java.lang.reflect.Array";

    /// <summary>The SDK's main entry point.</summary>
    public const string VeltoPlugin = "com.velto.VeltoBramblePlugin";

    /// <summary>The SDK's own screens.</summary>
    public const string UiCorePlugin = "com.ui.core.plugin.UICoreBramblePlugin";

    /// <summary>The SDK's real-name flow.</summary>
    public const string RealNamePlugin = "com.sdk.plugin.RealNameBramblePlugin";

    /// <summary>The SDK's login screen.</summary>
    public const string LoginPlugin = "com.sdk.engine.LoginBramblePlugin";

    /// <summary>Element of a permission request.</summary>
    public const string PermissionPurposeBean = "com.mobile_sdk.core.PermissionPurposeBean";

    /// <summary>The app's gallery library.</summary>
    public const string SaveImageActivity = "com.brelk.saveimglib.SaveImageActivity";

    /// <summary>The market analytics SDK.</summary>
    public const string MarketSdk = "com.halvoria.market.HalvoriaMarketSDK";
}
