/*
 * Lets promote, rollback and publish work on either a server folder or a bucket. BucketOf reads
 * the parsed options and returns bucket settings, or null for the folder, and PromoteIn,
 * RollbackIn and PublishIn branch on that answer. On the folder side a statement is dealt with
 * before the index changes; on the bucket side a signing key is refused first, then the
 * asynchronous work is waited for. The StoreOptions registered through WithStore must be the same
 * instance later passed to these methods, because values are looked up by option object.
 */
using System.CommandLine;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;

namespace GameShell.Publish.Cli;

/// <summary>The release store a command works on: a patch server folder (--server) or a bucket (--bucket, --endpoint).</summary>
public sealed partial class PublishCli
{
    private sealed record StoreOptions(
        Option<string?> Server, Option<string?> Bucket, Option<string?> Endpoint, Option<bool> PathStyle, Option<string> Prefix, Option<string> Region)
    {
        /// <summary>
        /// WithStore registers what is listed here, so an option added to the record but left out
        /// of this list is unknown to the parser.
        /// </summary>
        public IEnumerable<Option> All => [Server, Bucket, Endpoint, PathStyle, Prefix, Region];
    }

    /// <summary>
    /// The arguments are positional and several share a type, so swapping two of them compiles and
    /// silently reads the wrong option. A fresh set is made per command.
    /// </summary>
    private static StoreOptions NewStoreOptions() => new(
        new Option<string?>("--server") { Description = "patch server folder (or --bucket)" },
        new Option<string?>("--bucket") { Description = $"bucket holding the release store (with --endpoint; keys from {S3Settings.AccessKeyVariable} and {S3Settings.SecretKeyVariable})" },
        new Option<string?>("--endpoint") { Description = "S3 service URL of --bucket, for example http://127.0.0.1:7480" },
        new Option<bool>("--path-style") { Description = "address the bucket in the path (default true)", DefaultValueFactory = _ => true },
        new Option<string>("--key-prefix") { Description = "key prefix of the archives, standing for the content hosts' base path (default App)", DefaultValueFactory = _ => "App" },
        new Option<string>("--region") { Description = "signing region (default us-east-1)", DefaultValueFactory = _ => "us-east-1" });

    private static Command WithStore(Command command, StoreOptions store)
    {
        foreach (var option in store.All)
        {
            command.Options.Add(option);
        }
        return command;
    }

    // Exactly one of the folder and the bucket; null means the folder.
    private S3Settings? BucketOf(ParseResult parse, StoreOptions store)
    {
        string? server = parse.GetValue(store.Server);
        string? bucket = parse.GetValue(store.Bucket);
        string? endpoint = parse.GetValue(store.Endpoint);
        // Equal answers mean both were given or neither was; either way the store is ambiguous and
        // the command stops.
        if (server is not null == bucket is not null)
        {
            throw new ContentRefusedException("name the release store: either --server FOLDER or --bucket NAME with --endpoint URL");
        }
        if (bucket is null)
        {
            return null;
        }
        // The endpoint is checked only once a bucket is chosen; with --server it is ignored. A
        // relative text such as "store/api" fails the absolute test.
        if (endpoint is null || !Uri.TryCreate(endpoint, UriKind.Absolute, out _))
        {
            throw new ContentRefusedException("--bucket needs --endpoint with the S3 service URL, for example http://127.0.0.1:7480");
        }
        // Keys come from the environment and have no option, which keeps them off the command
        // line. Prefix and region have default factories, so GetRequiredValue succeeds when the
        // user omits them.
        return new S3Settings
        {
            ServiceUrl = endpoint,
            Bucket = bucket,
            AccessKey = _environment(S3Settings.AccessKeyVariable) ?? throw new ContentRefusedException($"no access key: set {S3Settings.AccessKeyVariable}"),
            SecretKey = _environment(S3Settings.SecretKeyVariable) ?? throw new ContentRefusedException($"no secret key: set {S3Settings.SecretKeyVariable}"),
            PathStyle = parse.GetValue(store.PathStyle),
            KeyPrefix = parse.GetRequiredValue(store.Prefix),
            Region = parse.GetRequiredValue(store.Region),
        };
    }

    // The CLI runs no frame loop; blocking here is the whole command.
    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Runs one index change and blocks until it ends, so the store is not disposed while the task
    /// still uses it. An unavailable bucket is rethrown as a refusal, which Guard prints and turns
    /// into an exit code.
    /// </summary>
    private static string ChangeBucketIndex(S3Settings settings, Func<GameShell.PatchServer.Bucket.BucketReleaseStore, Task<string>> change)
    {
        using var store = new GameShell.PatchServer.Bucket.BucketReleaseStore(BucketPublisher.LocationOf(settings));
        try
        {
            return Wait(change(store));
        }
        catch (GameShell.PatchServer.Bucket.BucketUnavailableException e)
        {
            throw new ContentRefusedException(e.Message, e);
        }
    }

    private string PromoteIn(ParseResult parse, StoreOptions store, SigningOptions signing, string channel)
    {
        if (BucketOf(parse, store) is { } bucket)
        {
            RefuseSigningOnBucket(parse, signing);
            return ChangeBucketIndex(bucket, s => s.PromoteStagedAsync(channel));
        }
        var folder = new ReleaseStore(parse.GetValue(store.Server)!);
        // Signing comes before the promotion: if a signed channel gets no key, SignForChannel
        // throws and the index stays as it was. With nothing staged there is nothing to sign, and
        // PromoteStaged alone decides the outcome.
        if (Staged(folder, channel) is { } staged)
        {
            SignForChannel(parse, signing, folder.Root, channel, staged);
        }
        return folder.PromoteStaged(channel);
    }

    private string RollbackIn(ParseResult parse, StoreOptions store, SigningOptions signing, string channel)
    {
        if (BucketOf(parse, store) is { } bucket)
        {
            RefuseSigningOnBucket(parse, signing);
            return ChangeBucketIndex(bucket, s => s.RollbackAsync(channel));
        }
        var folder = new ReleaseStore(parse.GetValue(store.Server)!);
        // The release to sign is worked out before the index moves. With history 101, 102, 103 and
        // nothing staged, 102 is signed; with 104 staged, 103 is signed, because rollback then
        // only ends the rollout.
        if (AfterRollback(folder, channel) is { } next)
        {
            SignForChannel(parse, signing, folder.Root, channel, next);
        }
        return folder.Rollback(channel);
    }

    private PublishOutcome PublishIn(ParseResult parse, StoreOptions store, SigningOptions signing, string releaseDirectory, string channel, string? release, int percent)
    {
        if (BucketOf(parse, store) is not { } bucket)
        {
            // BucketOf returned null, which proves that --server was given. The key stays alive
            // until Publish returns, since the signing callback uses it during the publish.
            string server = parse.GetValue(store.Server)!;
            using var key = LoadKey(parse, signing);
            return new ServerPublisher(new ReleaseStore(server)).Publish(releaseDirectory, channel, release, percent,
                SignPublished(parse, signing, key, server, channel, releaseDirectory));
        }
        RefuseSigningOnBucket(parse, signing);
        using var publisher = new BucketPublisher(bucket);
        return Wait(publisher.PublishAsync(releaseDirectory, channel, release, percent));
    }

    // Statements are kept beside a folder's index; a bucket store does not carry them yet, so a signing key there
    // would sign nothing that devices ever see.
    private void RefuseSigningOnBucket(ParseResult parse, SigningOptions signing)
    {
        // A key set through the environment counts as well as one named by --signing-key-file, so
        // either one stops a bucket command.
        using var key = LoadKey(parse, signing);
        if (key is not null)
        {
            throw new ContentRefusedException("signed statements are kept beside a patch server folder's index; a bucket release store does not carry them yet, so publish signed releases with --server")
            {
                ExitCode = PublishExitCodes.BadCredentials,
            };
        }
    }
}
