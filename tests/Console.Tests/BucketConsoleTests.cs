/*
 * Runs the console and a patch service against one bucket on a local S3 server and checks that
 * changes made in the console reach devices. The test creates the bucket, publishes three
 * releases, promotes 1 and then 2, and starts both hosts on the same location. It then posts a
 * staging and a rollback as a logged-in user and polls the service after each, since the two hosts
 * share nothing but the bucket and the service may take a moment to notice a change.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Amazon.S3.Model;
using GameShell.PatchServer;
using GameShell.PatchServer.Bucket;
using GameShell.ReleaseConsole.Auth;

namespace GameShell.ReleaseConsole.Tests;

/// <summary>The console on a release store in a bucket (the real local S3 server), beside a service instance reading it.</summary>
public sealed class BucketConsoleTests
{
    [S3LocalFact]
    public async Task Staging_and_rolling_back_in_a_bucket_reach_the_service_s_answers()
    {
        // A fresh name for each run keeps old releases out; the lower-case hex digits are valid in
        // a bucket name.
        string bucket = "gs-console-" + Guid.NewGuid().ToString("N")[..12];
        var location = new BucketLocation { ServiceUrl = S3Local.Endpoint, Bucket = bucket, AccessKey = S3Local.AccessKey, SecretKey = S3Local.SecretKey, Timeout = TimeSpan.FromSeconds(5) };
        using (var admin = location.CreateClient())
        {
            await admin.PutBucketAsync(new PutBucketRequest { BucketName = bucket });
        }
        using var store = new BucketReleaseStore(location);
        foreach (int release in new[] { 1, 2, 3 })
        {
            await store.AddReleaseAsync(release.ToString(System.Globalization.CultureInfo.InvariantCulture), ConsoleRig.RecordText(release));
        }
        // Promoting 1 before 2 gives the channel a history, with 2 current.
        await store.PromoteAsync(ConsoleRig.Channel, "1");
        await store.PromoteAsync(ConsoleRig.Channel, "2");
        string state = Path.Combine(Path.GetTempPath(), "gs-console-state-" + Guid.NewGuid().ToString("N"));
        // Service and console get separate local folders, so a change can reach the service only
        // through the bucket.
        await using var service = await PatchServerHost.StartAsync(new PatchServerOptions { Root = state + "-service", Bucket = location });
        await using var console = await ConsoleHost.StartAsync(new ConsoleOptions
        {
            Bucket = location,
            StateFolder = state,
            Tokens = ConsoleTokens.Parse("alice:" + ConsoleRig.AliceToken, "test tokens"),
        });
        using var client = ConsoleRig.NewClient(out _);
        string csrf = await ConsoleRig.LoginAsync(console.Url, client, ConsoleRig.AliceToken);
        using var devices = new HttpClient();

        // Returns the release answered to each of 100 fixed devices. The record is JSON text
        // inside a JSON string, hence the second parse.
        async Task<List<int>> Answers()
        {
            var got = new List<int>();
            for (int i = 0; i < 100; i++)
            {
                string body = "{\"gameId\":\"" + ConsoleRig.Channel + "\",\"puid\":\"device-" + i + "\",\"gameVresion\":2}";
                using var response = await devices.PostAsync(new Uri(service.ServiceUrl, "/getBunble"), new StringContent(body, Encoding.UTF8, "application/json"));
                using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                using var record = JsonDocument.Parse(answer.RootElement.GetProperty("data").GetProperty("content").GetString()!);
                got.Add(record.RootElement.GetProperty("GameVerInnerCode").GetInt32());
            }
            return got;
        }

        // Posts a console action with the session's anti-forgery token, already confirmed, so no
        // confirmation page comes between. The client does not follow redirects, so the redirect
        // itself shows that the action was accepted.
        async Task Act(Dictionary<string, string> fields)
        {
            fields["csrf"] = csrf;
            fields["confirm"] = "yes";
            var response = await client.PostAsync(new Uri(console.Url, $"/channels/{ConsoleRig.Channel}/actions"), new FormUrlEncodedContent(fields));
            Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        }

        await Act(new() { ["action"] = "stage", ["release"] = "3", ["percent"] = "50" });
        string page = await client.GetStringAsync(new Uri(console.Url, "/channels/" + ConsoleRig.Channel));
        Assert.Contains("release 2 for every player, release 3 for 50% of players", WebUtility.HtmlDecode(page), StringComparison.Ordinal);
        // Half of 100 devices is about 50; 21 to 79 leaves room for an uneven spread while ruling
        // out none and all.
        Assert.True(await Poll.WithinAsync(TimeSpan.FromSeconds(10), async () => (await Answers()).Count(v => v == 3) is > 20 and < 80, TimeSpan.FromMilliseconds(100)), "the service never answered release 3 to about half the devices");

        await Act(new() { ["action"] = "rollback" });
        // The rollback ends the staging, so every device returns to 2, the current release, and
        // not to 1.
        Assert.True(await Poll.WithinAsync(TimeSpan.FromSeconds(10), async () => (await Answers()).All(v => v == 2), TimeSpan.FromMilliseconds(100)), "the service kept answering release 3 after the rollback");
        // One audit entry for the staging and one for the rollback.
        Assert.Equal(2, console.Audit.Newest(10).Count);
    }
}
