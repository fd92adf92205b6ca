/*
 * Checks how device query counts travel from the service instances to the console. Two tests run
 * the whole rig: queries go to two instances, the console scrapes both, and the sums are read back
 * from its metrics endpoint and channel page. The others drive the parts alone: the series that
 * turns running counters into increases per time bin, the counters with their cap on series, and
 * the text format written and parsed again. Scrapes are started by hand, one before the queries
 * and one after, because an instance's first scrape is a baseline.
 */
using System.Net;
using System.Net.Http.Headers;
using GameShell.PatchServer.Metrics;
using GameShell.PatchServer.Protocol;
using GameShell.ReleaseConsole.Adoption;

namespace GameShell.ReleaseConsole.Tests;

/// <summary>Query counters from every service instance, summed and spread over time.</summary>
public sealed class AdoptionTests
{
    [Fact]
    public async Task Queries_through_two_instances_are_summed_per_installed_release_and_errors_counted()
    {
        // Scraping before any query gives both instances a baseline, so the second scrape sees the
        // queries as an increase.
        await using var rig = await ConsoleRig.StartAsync();
        await rig.Console.Scraper.ScrapeOnceAsync(CancellationToken.None);
        for (int i = 0; i < 6; i++)
        {
            await rig.QueryAsync(rig.First, "p" + i, installed: 1);
        }
        for (int i = 0; i < 4; i++)
        {
            await rig.QueryAsync(rig.Second, "q" + i, installed: 2);
        }
        // The service refuses this channel, so the helper returns null, yet the query must still
        // be counted under its own channel and error code.
        Assert.Null(await rig.QueryAsync(rig.Second, "r", installed: 2, channel: "no_such_channel"));

        await rig.Console.Scraper.ScrapeOnceAsync(CancellationToken.None);
        using var client = ConsoleRig.NewClient(out _);
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ConsoleRig.BobToken);
        var samples = PrometheusText.Parse(await client.GetStringAsync(new Uri(rig.Console.Url, "/metrics")));
        // Adds up the samples that match channel, installed release and code; no match gives 0, so
        // a missing series fails the equality checks below.
        double Count(string channel, string installed, string code) =>
            samples.Where(s => s.Name == QueryCounters.QueriesMetric && s.Label("channel") == channel && s.Label("installed") == installed && s.Label("code") == code).Sum(s => s.Value);

        Assert.Equal(6, Count(ConsoleRig.Channel, "1", "0"));
        Assert.Equal(4, Count(ConsoleRig.Channel, "2", "0"));
        Assert.Equal(1, Count("no_such_channel", "2", ServiceCodes.UnknownChannel.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(2, samples.Count(s => s.Name == "gameshell_console_instance_up" && s.Value == 1));

        // The page needs a cookie session, while the metrics request above used a bearer token,
        // hence a second client.
        using var browser = ConsoleRig.NewClient(out _);
        await rig.LoginAsync(browser, ConsoleRig.AliceToken);
        string page = await browser.GetStringAsync(new Uri(rig.Console.Url, "/channels/" + ConsoleRig.Channel));
        Assert.Contains("<td>code 1 (release 1)</td><td class=\"count\">6</td>", page, StringComparison.Ordinal);
        Assert.Contains("<td>code 2 (release 2)</td><td class=\"count\">4</td>", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Metrics_need_a_session_or_a_console_token()
    {
        // Neither a request without credentials nor one with an unknown bearer token may read the
        // metrics.
        await using var rig = await ConsoleRig.StartAsync();
        using var client = ConsoleRig.NewClient(out _);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync(new Uri(rig.Console.Url, "/metrics"))).StatusCode);
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "not-a-console-token-at-all");
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync(new Uri(rig.Console.Url, "/metrics"))).StatusCode);
    }

    [Fact]
    public void A_restarted_instance_and_the_first_scrape_count_only_what_happened_after()
    {
        var series = new AdoptionSeries();
        var key = new QueryKey("c", "1", 0);
        var t0 = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        series.AddScrape("a", t0, new Dictionary<QueryKey, double> { [key] = 100 });
        series.AddScrape("b", t0, new Dictionary<QueryKey, double> { [key] = 5 });
        series.AddScrape("a", t0.AddMinutes(1), new Dictionary<QueryKey, double> { [key] = 130 });
        // b restarted: its counter began again from zero.
        series.AddScrape("b", t0.AddMinutes(1), new Dictionary<QueryKey, double> { [key] = 2 });

        // Asks for two one-minute bins ending at the second scrape. The first bin holds just the
        // baselines and stays 0. In the second, a adds 130 - 100 = 30, and b, whose counter fell
        // from 5 to 2, adds the whole 2, making 32.
        var bins = series.Bins("c", t0.AddMinutes(1), TimeSpan.FromMinutes(1), 2);

        Assert.Equal(0, bins[0].Total);
        Assert.Equal(32, bins[1].Answered["1"]);
        // Totals add the latest raw counters, 130 + 2, with no baseline taken off.
        Assert.Equal(132, series.Totals()[key]);
        Assert.Empty(series.Bins("other", t0.AddMinutes(1), TimeSpan.FromMinutes(1), 2).SelectMany(b => b.Answered));
    }

    [Fact]
    public void Device_supplied_channel_codes_cannot_break_the_exposition_or_grow_it_without_bound()
    {
        var counters = new QueryCounters();
        // The quote, brace and line break would end the label and start a second metric line if
        // they were written unescaped.
        counters.Count(new HotPatchReq { gameId = "evil\"} 1\nfake_metric 99", gameVresion = 1 }, 0);
        counters.Count(null, ServiceCodes.MalformedRequest);
        for (int i = 0; i < QueryCounters.MaxSeries + 50; i++)
        {
            counters.Count(new HotPatchReq { gameId = "c" + i, gameVresion = 1 }, 0);
        }

        var samples = PrometheusText.Parse(counters.ToPrometheusText());

        // An injected line would show up here as a sample named fake_metric.
        Assert.All(samples, s => Assert.Equal(QueryCounters.QueriesMetric, s.Name));
        Assert.True(samples.Count <= QueryCounters.MaxSeries + 2);
        // Nothing counted may be lost at the cap: the loop's MaxSeries + 50 queries plus the two
        // before it make MaxSeries + 52, with the overflow gathered under OtherChannel.
        Assert.Equal(QueryCounters.MaxSeries + 52, samples.Sum(s => s.Value));
        Assert.Contains(samples, s => s.Label("channel") == QueryCounters.OtherChannel);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("quote \" backslash \\ newline \n end")]
    [InlineData("漢字 · ไทย")]
    public void Label_values_survive_the_text_format(string value)
    {
        // Writes one sample and parses it back; the second label shows that a difficult first
        // value does not swallow what follows it.
        var text = new System.Text.StringBuilder();
        PrometheusText.WriteSample(text, "m", [new("l", value), new("k", "2")], 3.5);

        var sample = Assert.Single(PrometheusText.Parse(text.ToString()));

        Assert.Equal(value, sample.Label("l"));
        Assert.Equal("2", sample.Label("k"));
        Assert.Equal(3.5, sample.Value);
    }
}
