using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using GameShell.PatchServer.Protocol;
using GameShell.PatchServer.Releases;

namespace GameShell.PatchServer.Metrics;

/// <summary>
/// Counts answered hot-patch queries by channel code, the device's installed content version code and the
/// answer's state code. Label values come from devices, so channel codes that are not plain names are counted
/// together, and past <see cref="MaxSeries"/> distinct series new ones are counted as one overflow series.
/// Thread-safe; counting is one dictionary update per query.
/// </summary>
public sealed class QueryCounters
{
    /// <summary>Name of the query counter in the exposition.</summary>
    public const string QueriesMetric = QueryMetric.Name;

    /// <summary>Most distinct series kept.</summary>
    public const int MaxSeries = 4096;

    /// <summary>Channel label of queries whose channel code is missing or not a plain name.</summary>
    public const string OtherChannel = "(other)";

    private readonly ConcurrentDictionary<(string Channel, string Installed, int Code), long> _counts = new();

    /// <summary>Counts one answer; <paramref name="request"/> is null when the body could not be read.</summary>
    public void Count(HotPatchReq? request, int code)
    {
        string channel = request is not null && request.gameId.Length is > 0 and <= 64 && ReleaseName.IsPlain(request.gameId) ? request.gameId : OtherChannel;
        string installed = request is null ? "" : request.gameVresion.ToString(CultureInfo.InvariantCulture);
        var key = (channel, installed, code);
        if (!_counts.ContainsKey(key) && _counts.Count >= MaxSeries)
        {
            key = (OtherChannel, "", code);
        }
        _counts.AddOrUpdate(key, 1, (_, n) => n + 1);
    }

    /// <summary>The counters in the Prometheus text format.</summary>
    public string ToPrometheusText()
    {
        var text = new StringBuilder();
        PrometheusText.WriteHeader(text, QueriesMetric, "counter", "Hot-patch queries answered, by channel code, installed content version code and state code.");
        foreach (var (key, count) in _counts.OrderBy(c => c.Key.Channel, StringComparer.Ordinal).ThenBy(c => c.Key.Installed, StringComparer.Ordinal).ThenBy(c => c.Key.Code))
        {
            PrometheusText.WriteSample(text, QueriesMetric,
                [new("channel", key.Channel), new("installed", key.Installed), new("code", key.Code.ToString(CultureInfo.InvariantCulture))], count);
        }
        return text.ToString();
    }
}
