using Bramble;
using Bramble.Scenes;
using GameShell.HotPatch;

namespace OrvGameInitial;

/// <summary>
/// The second copy of the hot-patch client, as a plain class with static operations; its environment table
/// has no entry for "korrin_wraithhwt". Nothing in the shell uses it. Its hosts and keys belong to the calling
/// thread's engine. Main thread.
/// </summary>
public static class OrvGameGettingHotPatch
{
    private static readonly HotPatchClient<EnvInfo, BaseInfo, HotPatchResp, ApiError, State> Client =
        new(EnvironmentTable.Initial, (cgi, host, secret) => new(cgi, host, secret), (a, b, c, d, e, f) => new(a, b, c, d, e, f));

#pragma warning disable CA1707 // The client's required name.
    /// <inheritdoc cref="OrvGameHotPatchNS.OrvGameGettingHotPatch.TEST_HOST"/>
    public static string TEST_HOST => Client.Config.Settings.TestHost;
#pragma warning restore CA1707

    internal static EnvInfo[] envInfos => Client.Config.EnvInfos;

    internal static EnvInfo editorEnvInfo => Client.Config.EditorEnvInfo;

    /// <inheritdoc cref="OrvGameHotPatchNS.OrvGameGettingHotPatch.Configure(GameShell.HotPatch.HotPatchSettings)"/>
    public static void Configure(HotPatchSettings newSettings) => Client.Configure(Engine.Current, newSettings);

    /// <inheritdoc cref="OrvGameHotPatchNS.OrvGameGettingHotPatch.Configure(Bramble.Engine, GameShell.HotPatch.HotPatchSettings)"/>
    public static void Configure(Engine engine, HotPatchSettings newSettings) => Client.Configure(engine, newSettings);

    /// <inheritdoc cref="OrvGameHotPatchNS.OrvGameGettingHotPatch.GetHotPatchJson"/>
    public static void GetHotPatchJson(Component mono, bool isDebug, int gameVersionCode, Action<HotPatchResp>? success, Action<ApiError>? fail)
        => Client.GetHotPatchJson(mono, isDebug, gameVersionCode, success, fail);

    /// <inheritdoc cref="OrvGameHotPatchNS.OrvGameGettingHotPatch.GetBaseInfo"/>
    public static BaseInfo GetBaseInfo() => Client.GetBaseInfo();

    /// <inheritdoc cref="OrvGameHotPatchNS.OrvGameGettingHotPatch.GetHost"/>
    public static string? GetHost(string gameId, bool isDebug) => Client.GetHost(isDebug);
}
