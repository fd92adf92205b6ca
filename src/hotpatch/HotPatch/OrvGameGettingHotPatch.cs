using Bramble;
using Bramble.Scenes;
using Framework.Inner;
using GameShell.HotPatch;

namespace OrvGameHotPatchNS;

/// <summary>
/// The launcher's hot-patch client: asks the service which content version record this device is to run.
/// A singleton component; its operations are static. Its hosts and keys belong to the calling thread's engine.
/// Main thread.
/// </summary>
public sealed class OrvGameGettingHotPatch : Singleton<OrvGameGettingHotPatch>
{
    private static readonly HotPatchClient<EnvInfo, BaseInfo, HotPatchResp, ApiError, State> Client =
        new(EnvironmentTable.Launcher, (cgi, host, secret) => new(cgi, host, secret), (a, b, c, d, e, f) => new(a, b, c, d, e, f));

#pragma warning disable CA1707 // The client's required name.
    /// <summary>The test host; every debug query goes there.</summary>
    public static string TEST_HOST => Client.Config.Settings.TestHost;
#pragma warning restore CA1707

    internal static EnvInfo[] envInfos => Client.Config.EnvInfos;

    internal static EnvInfo editorEnvInfo => Client.Config.EditorEnvInfo;

    /// <summary>Sets the hosts and keys of the calling thread's engine from the deployment's settings; once per engine.</summary>
    /// <exception cref="ArgumentException">A setting is wrong; the message names it.</exception>
    /// <exception cref="InvalidOperationException">No engine runs on this thread, or its settings were already set.</exception>
    public static void Configure(HotPatchSettings newSettings) => Client.Configure(Engine.Current, newSettings);

    /// <summary>Sets the hosts and keys of <paramref name="engine"/> from the deployment's settings; once per engine.</summary>
    /// <exception cref="ArgumentException">A setting is wrong; the message names it.</exception>
    /// <exception cref="InvalidOperationException">The engine's settings were already set.</exception>
    public static void Configure(Engine engine, HotPatchSettings newSettings) => Client.Configure(engine, newSettings);

    /// <summary>
    /// Starts the query as a frame task on <paramref name="mono"/> and returns at once; later, on the main
    /// thread, exactly one of <paramref name="success"/> and <paramref name="fail"/> is called.
    /// </summary>
    public static void GetHotPatchJson(Component mono, bool isDebug, int gameVersionCode, Action<HotPatchResp>? success, Action<ApiError>? fail)
        => Client.GetHotPatchJson(mono, isDebug, gameVersionCode, success, fail);

    /// <summary>The channel code, package identifier, player id, package version code and distributor of this app.</summary>
    public static BaseInfo GetBaseInfo() => Client.GetBaseInfo();

    /// <summary>
    /// With <paramref name="isDebug"/> the test host; otherwise the host of the first environment whose channel
    /// code is the one the SDK reports now (<paramref name="gameId"/> is not consulted); null without one.
    /// </summary>
    public static string? GetHost(string gameId, bool isDebug) => Client.GetHost(isDebug);
}
