using System.Collections;
using Bramble;
using Bramble.Android;
using Bramble.Scenes;

namespace GameShell.HotPatch;

/// <summary>
/// The one flow of the hot-patch query, behind both clients' static operations: the host lookup, the request
/// and the exchange. Each client keeps its configuration per engine (<see cref="ClientConfig{TEnv}"/>): set once
/// at start-up, read-only after, so two engines in one process never share hosts or keys. Main thread.
/// </summary>
internal sealed class HotPatchClient<TEnv, TFacts, TResp, TError, TState>
    where TEnv : ServiceEnvironment
    where TFacts : AppFacts
    where TResp : QueryPayload, new()
    where TError : QueryError<TError, TState>, new()
    where TState : QueryState, new()
{
    private readonly IReadOnlyList<(string Cgi, ServiceTier Tier)> _rows;
    private readonly Func<string, string, string, TEnv> _entry;
    private readonly Func<string, string, string, string, string, string, TFacts> _facts;

    public HotPatchClient(IReadOnlyList<(string Cgi, ServiceTier Tier)> rows, Func<string, string, string, TEnv> entry, Func<string, string, string, string, string, string, TFacts> facts)
    {
        _rows = rows;
        _entry = entry;
        _facts = facts;
    }

    /// <summary>
    /// The calling thread's engine's configuration; an engine nothing configured gets the defaults (kept, so
    /// its table stays the one it reads). Without an engine on the thread, the defaults.
    /// </summary>
    public ClientConfig<TEnv> Config
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine is null)
            {
                return Defaults();
            }

            var config = engine.GetService<ClientConfig<TEnv>>();
            if (config is null)
            {
                config = Defaults();
                engine.SetService(config);
            }

            return config;
        }
    }

    /// <summary>Sets <paramref name="engine"/>'s hosts and keys; once per engine, before its first query.</summary>
    /// <exception cref="ArgumentException">A setting is wrong; the message names it.</exception>
    /// <exception cref="InvalidOperationException">The engine's settings were already set.</exception>
    public void Configure(Engine engine, HotPatchSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        if (engine.GetService<ClientConfig<TEnv>>() is { IsExplicit: true })
        {
            throw new InvalidOperationException("The hot-patch settings of this engine are already set; they are set once, at start-up.");
        }

        engine.SetService(new ClientConfig<TEnv>(settings, _rows, _entry, isExplicit: true));
    }

    public TFacts GetBaseInfo()
    {
        var f = HotPatchQuery.ReadFacts();
        return _facts(f.GameId, f.Pn, "android", f.Puid, f.PnVersion, f.Distributor);
    }

    public string? GetHost(bool isDebug)
    {
        var config = Config;
        if (isDebug)
        {
            return config.Settings.TestHost;
        }

        var channel = HotPatchQuery.ChannelCode();
        return config.EnvInfos.FirstOrDefault(e => e.cgi == channel)?.host;
    }

    public void GetHotPatchJson(Component mono, bool isDebug, int gameVersionCode, Action<TResp>? success, Action<TError>? fail)
    {
        ArgumentNullException.ThrowIfNull(mono);
        var settings = Config.Settings;
        TFacts info;
        string? host;
        try
        {
            info = GetBaseInfo();
            host = GetHost(isDebug);
        }
        catch (Exception ex) when (ex is JavaException or InvalidOperationException)
        {
            // The facade raises failing Java calls; the caller of a query hears of failures only through fail.
            var why = "cannot read the app's facts from the SDK: " + ex.Message;
            mono.Engine.Log.Error("OrvGameGettingHotPatch " + why);
            mono.StartTask(HotPatchQuery.FailLater(Refused(why), fail));
            return;
        }

        var refusal = HotPatchQuery.Refusal(settings, host, info.gameId, info.pnVersion, out var pnVersion);
        if (refusal is not null)
        {
            mono.Engine.Log.Error("OrvGameGettingHotPatch " + refusal);
            mono.StartTask(HotPatchQuery.FailLater(Refused(refusal), fail));
            return;
        }

        var url = host + HotPatchQuery.QueryPath;
        var json = HotPatchWire.WriteRequest(NowTimestamp(), info.os, info.gameId, info.puid, pnVersion, gameVersionCode, info.distributor, info.pn);
        mono.Engine.Log.Info("OrvGameGettingHotPatch ready to get the hot patch " + url + " " + json);
        mono.StartTask(InternalHttpPost(url, json, settings, success, fail));
    }

    private static TError Refused(string why) => new() { httpError = false, code = -1, msg = why };

    private static int NowTimestamp() => HotPatchQuery.NowTimestamp();

    private static IEnumerator InternalHttpPost(string url, string jsonBody, HotPatchSettings settings, Action<TResp>? success, Action<TError>? fail)
        => HotPatchQuery.Exchange(Engine.Current.Log, url, jsonBody, settings, o =>
        {
            if (o.HttpFailure)
            {
                fail?.Invoke(QueryError<TError, TState>.HttpError(o.Code, o.Msg));
            }
            else if (o.Kind == ResponseKind.Unreadable)
            {
                fail?.Invoke(QueryError<TError, TState>.JsonFormatError(o.Body));
            }
            else if (o.Kind == ResponseKind.ServiceError)
            {
                fail?.Invoke(QueryError<TError, TState>.ReturnError(new TState { code = o.Code, msg = o.Msg }));
            }
            else
            {
                success?.Invoke(new TResp { content = o.Content, gameVersion = o.GameVersion, statement = HotPatchWire.ReadStatement(o.Body) });
            }
        });

    private ClientConfig<TEnv> Defaults() => new(new HotPatchSettings(), _rows, _entry, isExplicit: false);
}
