/*
 * Polls the metrics URL of each configured instance and turns the samples into counter readings
 * for the series. Start launches one background loop that runs ScrapeOnceAsync and then waits for
 * the timer, and the same method can be called directly for a single round. Status keeps the
 * latest outcome per instance in a concurrent dictionary, because request threads read it while
 * the loop writes. DisposeAsync ends the loop before it frees what the loop uses.
 */
using System.Collections.Concurrent;
using System.Globalization;
using GameShell.PatchServer.Metrics;
using Microsoft.Extensions.Logging;

namespace GameShell.ReleaseConsole.Adoption;

/// <summary>
/// Reads every service instance's "/metrics" at a fixed interval and adds the query counters to the
/// <see cref="AdoptionSeries"/>. An instance that cannot be read is skipped for that round and shown as down.
/// </summary>
public sealed class MetricsScraper : IAsyncDisposable
{
    private readonly IReadOnlyList<Uri> _instances;
    private readonly AdoptionSeries _series;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    /// <summary>
    /// A read that passes three seconds throws TaskCanceledException, the same type a stop causes.
    /// Instances are read one after another, so two silent ones can hold up a round for six
    /// seconds.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(3) };
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Uri, string> _status = new();
    private Task? _loop;

    /// <summary>A scraper of <paramref name="instances"/> (their metrics URLs).</summary>
    public MetricsScraper(IReadOnlyList<Uri> instances, AdoptionSeries series, TimeProvider clock, ILogger log)
    {
        _instances = instances;
        _series = series;
        _clock = clock;
        _log = log;
    }

    /// <summary>Per instance: "up" or why its last read failed.</summary>
    public IReadOnlyDictionary<Uri, string> Status => _status;

    /// <summary>Starts reading every <paramref name="interval"/>.</summary>
    public void Start(TimeSpan interval)
    {
        _loop = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(interval);
            do
            {
                await ScrapeOnceAsync(_stop.Token);
            }
            while (await NextAsync(timer));
        });
    }

    /// <summary>Reads every instance once.</summary>
    public async Task ScrapeOnceAsync(CancellationToken cancellationToken)
    {
        foreach (var instance in _instances)
        {
            try
            {
                string text = await _http.GetStringAsync(instance, cancellationToken);
                var counters = new Dictionary<QueryKey, double>();
                foreach (var sample in PrometheusText.Parse(text).Where(s => s.Name == QueryMetric.Name))
                {
                    // A sample without a numeric code gets -1, which QueryKey counts as a refusal
                    // because only 0 is an answer.
                    var key = new QueryKey(sample.Label("channel") ?? "", sample.Label("installed") ?? "",
                        int.TryParse(sample.Label("code"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code) ? code : -1);
                    // Samples that differ only in labels not read here share a key and are added:
                    // 3 and 4 become 7.
                    counters[key] = counters.GetValueOrDefault(key) + sample.Value;
                }
                _series.AddScrape(instance.ToString(), _clock.GetUtcNow(), counters);
                _status[instance] = "up";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException)
            {
                // The token tells a stop from a timeout: a stop ends the round without marking the
                // instance as down.
                if (cancellationToken.IsCancellationRequested)
                {
                    return;
                }
                _status[instance] = "down: " + e.Message;
                ConsoleLog.MetricsUnreadable(_log, instance, e.Message);
            }
        }
    }

    /// <summary>Stops reading.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_loop is not null)
        {
            await _loop;
        }
        _stop.Dispose();
        _http.Dispose();
    }

    private async Task<bool> NextAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stop.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancellation becomes a normal end of the loop, so awaiting it in DisposeAsync does
            // not throw.
            return false;
        }
    }
}
