/*
 * Runs the app headless on its bench, has it press "upload capture", and judges the outcome from
 * the exit code, the log and the console output. The constructor plants a capture in the
 * persistent folder that the runs use. Upload writes a settings file for the two tests that need
 * the S3 server, which differ only in the secret they pass; the third test starts the app with no
 * settings file.
 */
using System.Text.Json.Nodes;
using GameShell.App.Tests.Support;

namespace GameShell.App.Tests.Workbench;

/// <summary>The bench's "upload capture" against the real S3-compatible server: the address it returns serves the bytes; bad or missing settings give the failure result and keep the secret out of every output.</summary>
public sealed class BenchUploadTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly byte[] _shot;

    public BenchUploadTests()
    {
        // A capture left by an earlier run: the upload takes the with-interface capture when there is one.
        Directory.CreateDirectory(_temp["p"]);
        // The random GUID bytes make this capture unique, so matching downloaded bytes cannot come
        // from an earlier upload.
        _shot = [0x89, (byte)'P', (byte)'N', (byte)'G', .. Guid.NewGuid().ToByteArray(), .. new byte[2048]];
        File.WriteAllBytes(_temp["p/ShareShot.png"], _shot);
    }

    public void Dispose() => _temp.Dispose();

    [UploadFact]
    public void An_upload_lands_in_the_bucket_and_its_address_serves_the_bytes()
    {
        var run = Upload(UploadBucket.SecretKey);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Exactly one success line is required; the address is whatever follows "success ", which
        // is 8 characters long.
        var line = Assert.Single(run.LogLines, l => l.Contains("[TestBench] upload capture success ", StringComparison.Ordinal));
        var address = line[(line.IndexOf("success ", StringComparison.Ordinal) + 8)..];
        Assert.StartsWith(UploadBucket.Endpoint + "/" + UploadBucket.Name + "/image/bench-", address, StringComparison.Ordinal);
        using var http = new HttpClient();
        // The request carries no credentials, so it also proves that the object is publicly
        // readable. An error status throws.
        Assert.Equal(_shot, http.GetByteArrayAsync(new Uri(address)).GetAwaiter().GetResult());
    }

    [UploadFact]
    public void Wrong_keys_give_the_failure_result_and_log_no_secret()
    {
        // A distinctive literal, so that searching the outputs for it is conclusive.
        const string wrong = "wrong-secret-9f4c2e";
        var run = Upload(wrong);

        // A failed upload must not end the app with an error: the exit code stays 0 and the
        // failure shows only in the log.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.LogLines, l => l.StartsWith("ERROR catch: ", StringComparison.Ordinal));
        Assert.Contains(run.LogLines, l => l.Contains("[TestBench] upload capture failed: no address returned", StringComparison.Ordinal));
        Assert.DoesNotContain(wrong, run.Stdout + run.Stderr + run.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// A plain Fact, since no server is contacted and the test can run where S3 is left out.
    /// </summary>
    [Fact]
    public void Without_upload_settings_the_bench_shows_the_failure_and_a_clear_log_line()
    {
        var run = AppRun.Start(["--headless", "--start", "bench", "--persistent-dir", _temp["p"], "--press-button", "upload capture", "--max-seconds", "60"], _temp["app.log"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("ERROR catch: no object-storage client: InitOss has not been called or failed.", run.LogLines);
        // One and the same line must report the failure and name the missing setting.
        Assert.Contains(run.LogLines, l => l.Contains("upload capture failed: no address returned", StringComparison.Ordinal) && l.Contains("oss.endpoint", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the secret varies; endpoint, bucket and access key stay valid, so a failure with
    /// another secret is down to the signature.
    /// </summary>
    private AppRun Upload(string secret)
    {
        var settings = new JsonObject
        {
            ["oss.publicBaseUrl"] = UploadBucket.Endpoint + "/" + UploadBucket.Name,
            ["oss.endpoint"] = UploadBucket.Endpoint,
            ["oss.accessKeyId"] = UploadBucket.AccessKey,
            ["oss.accessKeySecret"] = secret,
        };
        File.WriteAllText(_temp["upload.settings.json"], settings.ToJsonString());
        return AppRun.Start(
            ["--headless", "--start", "bench", "--persistent-dir", _temp["p"], "--settings", _temp["upload.settings.json"], "--press-button", "upload capture", "--max-seconds", "60"],
            _temp["app.log"]);
    }
}
