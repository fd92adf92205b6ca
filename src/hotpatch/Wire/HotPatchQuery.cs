using System.Collections;
using System.Globalization;
using System.Text;
using Bramble;
using Bramble.Logging;
using Bramble.Net;
using VeltoNS;

namespace GameShell.HotPatch;

/// <summary>The query steps both clients share: the facts read, the request built and the exchange.</summary>
internal static class HotPatchQuery
{
    public const string QueryPath = "/getBunble";

    /// <summary>The channel code, package identifier, player id, package version code and distributor, in that order.</summary>
    public static (string GameId, string Pn, string Puid, string PnVersion, string Distributor) ReadFacts()
    {
        var sdk = VeltoSdk.getInstance();
        var gameId = sdk.getCgi() ?? string.Empty;
        var pn = Engine.Current.Device.PackageId ?? string.Empty;
        var puid = sdk.getPuid() ?? string.Empty;
        var pnVersion = sdk.getPackageVersionCode() ?? string.Empty;
        var distributor = sdk.getAppDistributor() ?? string.Empty;
        return (gameId, pn, puid, pnVersion, distributor);
    }

    /// <summary>The channel code the SDK reports now.</summary>
    public static string? ChannelCode() => VeltoSdk.getInstance().getCgi();

    public static int NowTimestamp() => (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Why a query cannot be sent at all, or null: no host for the channel, a refused URL, a bad version code.</summary>
    public static string? Refusal(HotPatchSettings settings, string? host, string channel, string pnVersionText, out int pnVersion)
    {
        pnVersion = 0;
        if (string.IsNullOrEmpty(host))
        {
            return "no hot-patch host is set for the channel code \"" + channel + "\"";
        }

        if (!settings.IsAllowedServiceUrl(host + QueryPath))
        {
            return "refusing to query \"" + host + "\": only https:// hosts, or a loopback http:// host named in the settings, are queried";
        }

        if (!int.TryParse(pnVersionText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out pnVersion))
        {
            return "the package version code \"" + pnVersionText + "\" is not a 32-bit whole number";
        }

        return null;
    }

    /// <summary>A frame task that calls <paramref name="fail"/> one frame later, so the caller always hears back later.</summary>
    public static IEnumerator FailLater<TError>(TError error, Action<TError>? fail)
    {
        yield return null;
        fail?.Invoke(error);
    }

    /// <summary>
    /// POSTs <paramref name="json"/> and hands the outcome to <paramref name="done"/>; the request is released
    /// after <paramref name="done"/> returns or throws.
    /// </summary>
    public static IEnumerator Exchange(Logger log, string url, string json, HotPatchSettings settings, Action<QueryOutcome> done)
    {
        using var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(json), "application/json");
        request.SetRequestHeader("Content-Type", "application/json");
        request.TimeoutSeconds = settings.RequestTimeoutSeconds;
        request.MaxBodyBytes = settings.MaxAnswerBytes;
        yield return request.Send();

        if (request.IsHttpError || request.IsNetworkError)
        {
            var error = request.Error ?? string.Empty;
            log.Error("http request failed");
            log.Error(error);
            done(QueryOutcome.Http((int)request.ResponseCode, error));
            yield break;
        }

        var body = request.Text;
        log.Info("get response from " + url + " " + body);
        var kind = HotPatchWire.ReadResponse(body, out var code, out var msg, out var content, out var gameVersion);
        done(new QueryOutcome(false, kind, code, msg, content, gameVersion, body));
    }
}
