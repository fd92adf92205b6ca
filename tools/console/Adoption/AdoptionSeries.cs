namespace GameShell.ReleaseConsole.Adoption;

/// <summary>
/// Query counts per minute for the last day, summed over every service instance. Instances report cumulative
/// counters; each scrape adds what grew since that instance's previous scrape (a counter that went down means the
/// instance restarted, and its whole value is new). Thread-safe.
/// </summary>
public sealed class AdoptionSeries
{
    /// <summary>How far back counts are kept.</summary>
    public static readonly TimeSpan Kept = TimeSpan.FromDays(1);

    private readonly Dictionary<long, Dictionary<QueryKey, long>> _minutes = [];
    private readonly Dictionary<string, Dictionary<QueryKey, double>> _last = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>Adds one scrape of <paramref name="instance"/> taken at <paramref name="at"/>.</summary>
    public void AddScrape(string instance, DateTimeOffset at, IReadOnlyDictionary<QueryKey, double> counters)
    {
        lock (_gate)
        {
            bool first = !_last.TryGetValue(instance, out var previous);
            var bucket = Bucket(at);
            foreach (var (key, value) in counters)
            {
                double before = previous is not null && previous.TryGetValue(key, out double p) ? p : 0;
                // The first scrape of an instance only sets its baseline: what it counted before the console ran
                // happened at unknown times.
                double grown = first ? 0 : value >= before ? value - before : value;
                if (grown > 0)
                {
                    bucket[key] = bucket.GetValueOrDefault(key) + (long)grown;
                }
            }
            _last[instance] = new Dictionary<QueryKey, double>(counters);
            long oldest = MinuteOf(at - Kept);
            foreach (long minute in _minutes.Keys.Where(m => m < oldest).ToList())
            {
                _minutes.Remove(minute);
            }
        }
    }

    /// <summary>The latest cumulative counters of every instance, summed per series.</summary>
    public Dictionary<QueryKey, double> Totals()
    {
        lock (_gate)
        {
            var sum = new Dictionary<QueryKey, double>();
            foreach (var counters in _last.Values)
            {
                foreach (var (key, value) in counters)
                {
                    sum[key] = sum.GetValueOrDefault(key) + value;
                }
            }
            return sum;
        }
    }

    /// <summary>The channel's counts from <paramref name="end"/> − bins × <paramref name="binLength"/> to <paramref name="end"/>, oldest first.</summary>
    public List<AdoptionBin> Bins(string channel, DateTimeOffset end, TimeSpan binLength, int bins)
    {
        lock (_gate)
        {
            long binMinutes = Math.Max(1, (long)binLength.TotalMinutes);
            long last = MinuteOf(end);
            long first = last - (bins * binMinutes) + 1;
            var result = new List<AdoptionBin>(bins);
            for (int b = 0; b < bins; b++)
            {
                long from = first + (b * binMinutes);
                var answered = new Dictionary<string, long>(StringComparer.Ordinal);
                long errors = 0;
                for (long m = from; m < from + binMinutes; m++)
                {
                    if (!_minutes.TryGetValue(m, out var counts))
                    {
                        continue;
                    }
                    foreach (var (key, n) in counts.Where(c => c.Key.Channel == channel))
                    {
                        if (key.IsError)
                        {
                            errors += n;
                        }
                        else
                        {
                            answered[key.Installed] = answered.GetValueOrDefault(key.Installed) + n;
                        }
                    }
                }
                result.Add(new AdoptionBin(DateTimeOffset.FromUnixTimeSeconds(from * 60), answered, errors));
            }
            return result;
        }
    }

    private Dictionary<QueryKey, long> Bucket(DateTimeOffset at)
    {
        long minute = MinuteOf(at);
        if (!_minutes.TryGetValue(minute, out var bucket))
        {
            bucket = [];
            _minutes[minute] = bucket;
        }
        return bucket;
    }

    private static long MinuteOf(DateTimeOffset at) => at.ToUnixTimeSeconds() / 60;
}
