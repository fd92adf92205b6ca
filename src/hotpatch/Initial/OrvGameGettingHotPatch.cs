using System.Collections;
using Bramble;
using Bramble.Android;
using Bramble.Scenes;
using GameShell.HotPatch;

namespace OrvGameInitial;

/// <summary>
/// The second copy of the hot-patch client, as a plain class with static operations; its environment table
/// has no entry for "korrin_wraithhwt". Nothing in the shell uses it. Main thread.
/// </summary>
public static class OrvGameGettingHotPatch
{
    private static HotPatchSettings settings = new();

    /// <summary>The test host; every debug query goes there.</summary>
    public static string TEST_HOST { get; private set; } = settings.TestHost;

    internal static EnvInfo[] envInfos = BuildTable(settings);

    internal static EnvInfo editorEnvInfo = new("editor", settings.TestHost, settings.EditorKey);

    /// <summary>Replaces the hosts and keys of the environment table with the deployment's settings.</summary>
    /// <exception cref="ArgumentException">A setting is wrong; the message names it.</exception>
    public static void Configure(HotPatchSettings newSettings)
    {
        ArgumentNullException.ThrowIfNull(newSettings);
        newSettings.Validate();
        settings = newSettings;
        TEST_HOST = newSettings.TestHost;
        envInfos = BuildTable(newSettings);
        editorEnvInfo = new("editor", newSettings.TestHost, newSettings.EditorKey);
    }

    /// <summary>
    /// Starts the query as a frame task on <paramref name="mono"/> and returns at once; later, on the main
    /// thread, exactly one of <paramref name="success"/> and <paramref name="fail"/> is called.
    /// </summary>
    public static void GetHotPatchJson(Component mono, bool isDebug, int gameVersionCode, Action<HotPatchResp>? success, Action<ApiError>? fail)
    {
        ArgumentNullException.ThrowIfNull(mono);
        BaseInfo info;
        string? host;
        try
        {
            info = GetBaseInfo();
            host = GetHost(info.gameId, isDebug);
        }
        catch (Exception ex) when (ex is JavaException or InvalidOperationException)
        {
            // The facade raises failing Java calls; the caller of a query hears of failures only through fail.
            var why = "cannot read the app's facts from the SDK: " + ex.Message;
            mono.Engine.Log.Error("OrvGameGettingHotPatch " + why);
            mono.StartTask(HotPatchQuery.FailLater(new ApiError { httpError = false, code = -1, msg = why }, fail));
            return;
        }

        var refusal = HotPatchQuery.Refusal(settings, host, info.gameId, info.pnVersion, out var pnVersion);
        if (refusal is not null)
        {
            mono.Engine.Log.Error("OrvGameGettingHotPatch " + refusal);
            mono.StartTask(HotPatchQuery.FailLater(new ApiError { httpError = false, code = -1, msg = refusal }, fail));
            return;
        }

        var url = host + HotPatchQuery.QueryPath;
        var req = new HotPatchReq
        {
            timestamp = NowTimestamp(),
            os = info.os,
            gameId = info.gameId,
            puid = info.puid,
            pnVersion = pnVersion,
            gameVresion = gameVersionCode,
            distributor = info.distributor,
            pn = info.pn,
        };
        var json = req.ToJson();
        mono.Engine.Log.Info("OrvGameGettingHotPatch ready to get the hot patch " + url + " " + json);
        mono.StartTask(InternalHttpPost(url, json, success, fail));
    }

    /// <summary>The channel code, package identifier, player id, package version code and distributor of this app.</summary>
    public static BaseInfo GetBaseInfo()
    {
        var f = HotPatchQuery.ReadFacts();
        return new BaseInfo(f.GameId, f.Pn, "android", f.Puid, f.PnVersion, f.Distributor);
    }

    /// <summary>
    /// With <paramref name="isDebug"/> the test host; otherwise the host of the first environment whose channel
    /// code is the one the SDK reports now (<paramref name="gameId"/> is not consulted); null without one.
    /// </summary>
    public static string? GetHost(string gameId, bool isDebug)
    {
        if (isDebug)
        {
            return TEST_HOST;
        }

        var channel = HotPatchQuery.ChannelCode();
        return envInfos.FirstOrDefault(e => e.cgi == channel)?.host;
    }

    private static int NowTimestamp() => HotPatchQuery.NowTimestamp();

    private static IEnumerator InternalHttpPost(string url, string jsonBody, Action<HotPatchResp>? success, Action<ApiError>? fail)
        => HotPatchQuery.Exchange(Engine.Current.Log, url, jsonBody, settings, o =>
        {
            if (o.HttpFailure)
            {
                fail?.Invoke(ApiError.HttpError(o.Code, o.Msg));
            }
            else if (o.Kind == ResponseKind.Unreadable)
            {
                fail?.Invoke(ApiError.JsonFormatError(o.Body));
            }
            else if (o.Kind == ResponseKind.ServiceError)
            {
                fail?.Invoke(ApiError.ReturnError(new State { code = o.Code, msg = o.Msg }));
            }
            else
            {
                success?.Invoke(new HotPatchResp { content = o.Content, gameVersion = o.GameVersion, statement = HotPatchWire.ReadStatement(o.Body) });
            }
        });

    private static EnvInfo[] BuildTable(HotPatchSettings s) =>
    [
        new("korrin_wraith", s.ProductionHost, s.ProductionKey),
        new("korrin_wraithnb", s.TestHost, s.TestKey),
        new("korrin_wraithtest", s.TestHost, s.TestKey),
        new("korrin_wraithgat", s.SecondProductionHost, s.SecondProductionKey),
        new("korrin_wraithjp", s.SecondProductionHost, s.SecondProductionKey),
    ];
}
