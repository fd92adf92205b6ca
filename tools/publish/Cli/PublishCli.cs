/*
 * Parses a command line, runs the chosen release task and turns its outcome into an exit code. Run
 * builds the command tree from the factory methods; each factory creates its options and an action
 * that closes over them. The actions read option values, fall back to the environment where a
 * setting allows it, hand the work to the packer, planner or publishers, and print the results.
 * They run inside Guard, which maps expected exceptions to a printed error and a code. The
 * console, environment lookup, standard input and archive writer given to the constructor are
 * shared by the commands and never replaced.
 */
using System.CommandLine;
using System.Globalization;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Bundles;
using GameShell.Publish.Deltas;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using GameShell.Publish.Records;
using Spectre.Console;

namespace GameShell.Publish.Cli;

/// <summary>
/// The release packer's commands: pack, plan, publish, rollback. Secrets never come from the visible
/// command line: the archive password is read from GAMESHELL_ARCHIVE_PASSWORD or, with
/// --password-stdin, from the first line of standard input.
/// </summary>
public sealed partial class PublishCli
{
    /// <summary>Environment variable holding the archive password.</summary>
    public const string PasswordVariable = "GAMESHELL_ARCHIVE_PASSWORD";

    /// <summary>Environment variable holding how many of a channel's latest releases get deltas.</summary>
    public const string DeltaCountVariable = "GAMESHELL_DELTA_COUNT";

    private readonly IAnsiConsole _console;
    /// <summary>
    /// Returns null for a variable that is not set; the fallbacks below rely on that null.
    /// </summary>
    private readonly Func<string, string?> _environment;
    /// <summary>
    /// Read by pack alone, one line at most, and only with --password-stdin.
    /// </summary>
    private readonly TextReader _stdin;
    private readonly IArchiveWriter _writer;

    /// <summary>A CLI writing to <paramref name="console"/>, reading settings from <paramref name="environment"/>.</summary>
    public PublishCli(IAnsiConsole console, Func<string, string?> environment, TextReader stdin, IArchiveWriter writer)
    {
        _console = console;
        _environment = environment;
        _stdin = stdin;
        _writer = writer;
    }

    /// <summary>Runs one command line; returns one of <see cref="PublishExitCodes"/>.</summary>
    public int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        // The tree is built anew for each run, so no option or parse state passes from one call to
        // the next.
        var root = new RootCommand("Packs, plans and publishes GameShell content releases.")
        {
            BundleCommand(),
            PackCommand(),
            PlanCommand(),
            PublishCommand(),
            PublishS3Command(),
            PromoteCommand(),
            RollbackCommand(),
            ResignCommand(),
            PublicKeyCommand(),
        };
        // With the library's handler off, an exception that Guard does not expect leaves Run and
        // reaches the caller instead of being printed and turned into a code.
        var invocation = new InvocationConfiguration { EnableDefaultExceptionHandler = false };
        // A null writer keeps the library's default stream. These writers serve the parser's
        // messages and public-key; the other results go to the console object.
        if (output is not null)
        {
            invocation.Output = output;
        }
        if (error is not null)
        {
            invocation.Error = error;
        }
        var parsed = root.Parse(args);
        // Invoked even when parsing failed, because that is what prints the errors; the command's
        // own action does not run in that case.
        int code = parsed.Invoke(invocation);
        // The parser prints what is wrong; its own code for that is the one for refused work.
        return parsed.Errors.Count > 0 ? PublishExitCodes.Usage : code;
    }

    /// <summary>
    /// The action settles key, password, hosts and request before the packer starts, then prints a
    /// table of the results, and signs last. A refusal in the early steps therefore comes before
    /// any archive is packed.
    /// </summary>
    private Command PackCommand()
    {
        var content = new Option<string>("--content") { Description = "folder holding AssetBundle/, HotUpdateDlls/, TextAB/", Required = true };
        var output = new Option<string>("--out") { Description = "new or empty release folder to write", Required = true };
        var gameVer = new Option<string>("--game-ver") { Description = "version label (GameVer)", Required = true };
        var innerCode = new Option<int>("--inner-code") { Description = "version code (GameVerInnerCode)", Required = true };
        var shopVer = new Option<int>("--shop-ver") { Description = "app package version (ShopVer)", Required = true };
        var accumulate = new Option<int?>("--accumulate") { Description = "VersionAccumulate (default: previous + 1, or 1)" };
        var previous = new Option<string?>("--previous") { Description = "record or release folder of the previous release; unchanged archives keep its versions" };
        // Each archive needs its own --archive; a second name after one option is not taken as
        // another value.
        var archives = new Option<string[]>("--archive") { Description = "archive to pack (repeatable; default: every known folder present)", AllowMultipleArgumentsPerToken = false };
        var baseUrl = UrlOption("--base-url", "first content host base URL", "GAMESHELL_CONTENT_HOST_DOMAIN");
        var baseUrl2 = UrlOption("--base-url2", "second content host base URL", "GAMESHELL_CONTENT_HOST_DOMAIN2");
        var overSea = UrlOption("--base-url-oversea", "first overseas content host (default: --base-url)", "GAMESHELL_CONTENT_HOST_OVERSEA");
        var overSea2 = UrlOption("--base-url-oversea2", "second overseas content host (default: --base-url2)", "GAMESHELL_CONTENT_HOST_OVERSEA2");
        var passwordStdin = new Option<bool>("--password-stdin") { Description = $"read the archive password from standard input instead of {PasswordVariable}" };
        // The budget is held in bytes but offered in MiB, so the shift here undoes the one made
        // when the request is built: 256 MiB is 268,435,456 bytes. That later shift works on a
        // long, because 2048 MiB would already overflow an int.
        var memoryBudget = new Option<int>("--device-memory-mib")
        {
            Description = "archive size (MiB) devices hold in memory; larger archives pack with a warning (default 256)",
            DefaultValueFactory = _ => (int)(PackRequest.DefaultDeviceMemoryBudget >> 20),
        };
        // One channel code: the release statement's, and with --server the channel whose latest releases get deltas.
        var signChannel = new Option<string?>("--channel") { Description = "channel code of the release: of its statement (with a signing key), and whose latest releases get deltas (with --server)" };
        var signing = new SigningOptions();

        // Here the folder is just a source of earlier releases for deltas; pack does not publish
        // into it.
        var deltaServer = new Option<string?>("--server") { Description = "patch server folder: its channel's latest releases get deltas (with --channel)" };
        var deltaCount = new Option<int?>("--delta-count") { Description = $"how many of the channel's latest releases get deltas (or {DeltaCountVariable}; default {DeltaSources.DefaultCount}, 0 for none)" };
        var deltaFrom = new Option<string[]>("--delta-from")
        {
            Description = "release folder (record plus archives or unpacked folders) that gets deltas (repeatable)",
            AllowMultipleArgumentsPerToken = false,
        };

        var command = new Command("pack", "pack content folders into password archives and write the version record")
        {
            content, output, gameVer, innerCode, shopVer, accumulate, previous, archives, baseUrl, baseUrl2, overSea, overSea2, passwordStdin, memoryBudget, signChannel,
            deltaServer, deltaCount, deltaFrom,
        };
        signing.AddTo(command);
        command.SetAction(parse => Guard(() =>
        {
            // Loaded first so that a key without a usable channel is refused before the password
            // is read. It lives until the action ends, because SignPacked needs it after packing.
            using var key = LoadKey(parse, signing);
            CheckPackSigning(key, parse.GetValue(signChannel));
            // With --password-stdin the variable is not consulted, even when standard input is
            // empty. ReadLine gives null at the end of the input, and the next test refuses that
            // just like an empty line.
            string? password = parse.GetValue(passwordStdin) ? _stdin.ReadLine() : _environment(PasswordVariable);
            if (string.IsNullOrEmpty(password))
            {
                throw new ContentRefusedException($"no archive password: set {PasswordVariable} or pass --password-stdin");
            }
            // The two main hosts are mandatory: option first, then variable, otherwise a refusal.
            string domain = Setting(parse.GetValue(baseUrl), "GAMESHELL_CONTENT_HOST_DOMAIN", "--base-url");
            string domain2 = Setting(parse.GetValue(baseUrl2), "GAMESHELL_CONTENT_HOST_DOMAIN2", "--base-url2");
            // The overseas hosts never cause a refusal: each takes its option, then its variable,
            // then the matching main host. With only the two main URLs set, the overseas pair
            // equals them.
            var hosts = new ContentHostUrls(
                domain,
                domain2,
                parse.GetValue(overSea) ?? _environment("GAMESHELL_CONTENT_HOST_OVERSEA") ?? domain,
                parse.GetValue(overSea2) ?? _environment("GAMESHELL_CONTENT_HOST_OVERSEA2") ?? domain2);
            // May name a record file or a release folder. Both give the previous record, but only
            // a folder can give the archive digests and the earlier statement.
            string? previousPath = parse.GetValue(previous);
            // The initialiser also validates: a memory budget of zero or less, or bad delta
            // options, throws before Pack is called. An empty --archive list becomes null, which
            // leaves the choice of archives to the packer, and a null VersionAccumulate likewise
            // leaves that number to it.
            var request = new PackRequest
            {
                ContentRoot = parse.GetRequiredValue(content),
                OutputDirectory = parse.GetRequiredValue(output),
                Password = password,
                Hosts = hosts,
                GameVer = parse.GetRequiredValue(gameVer),
                GameVerInnerCode = parse.GetValue(innerCode),
                ShopVer = parse.GetValue(shopVer),
                VersionAccumulate = parse.GetValue(accumulate),
                Previous = previousPath is null ? null : VersionRecordJson.ReadFile(RecordFile(previousPath)),
                PreviousArchiveDigests = previousPath is not null && Directory.Exists(previousPath) ? ArchiveDigestFile.Read(previousPath) : null,
                DeviceMemoryBudget = parse.GetValue(memoryBudget) > 0
                    ? (long)parse.GetValue(memoryBudget) << 20
                    : throw new ContentRefusedException("--device-memory-mib must be a positive number of MiB"),
                Archives = parse.GetValue(archives) is { Length: > 0 } names ? names : null,
                DeltaSources = Sources(parse.GetValue(deltaServer), parse.GetValue(signChannel), parse.GetValue(deltaCount), parse.GetValue(deltaFrom) ?? []),
            };
            // Filled inside the progress callback. Start returns once the callback has finished,
            // and a failure in Pack leaves by exception, so the value is set when the table is
            // built.
            PackResult? result = null;
            _console.Progress().Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
                .Start(context => result = new ReleasePacker(_writer).Pack(request, new SpectrePackProgress(context)));
            var table = new Table().AddColumns("Archive", "Version", "Bytes", "Files", "");
            foreach (var archive in result!.Archives)
            {
                // The table reads its cells as markup, so names and versions are escaped; a square
                // bracket in them would otherwise be taken for a style tag.
                table.AddRow(
                    Markup.Escape(archive.Entry.AssetName),
                    Markup.Escape(archive.Entry.AssetVer),
                    archive.Entry.AssetSize.ToString("N0", CultureInfo.InvariantCulture),
                    archive.FileCount.ToString(CultureInfo.InvariantCulture),
                    archive.Kept ? "unchanged, previous archive kept" : "packed");
                // Deltas follow their archive as indented rows. The Files column counts whole and
                // patched files but not removed ones: 3 whole, 2 patched and 1 removed shows 5,
                // and the last column gives all three numbers.
                foreach (var delta in archive.Deltas)
                {
                    table.AddRow(
                        Markup.Escape("  " + Path.GetFileName(delta.Path)),
                        Markup.Escape(delta.Manifest.FromVer + " → " + delta.Manifest.ToVer),
                        delta.Size.ToString("N0", CultureInfo.InvariantCulture),
                        (delta.Manifest.Files.Count + delta.Manifest.Patched.Count).ToString(CultureInfo.InvariantCulture),
                        string.Format(CultureInfo.InvariantCulture, "delta: {0} whole, {1} patched, {2} removed",
                            delta.Manifest.Files.Count, delta.Manifest.Patched.Count, delta.Manifest.Removed.Count));
                }
            }
            _console.Write(table);
            // Warnings do not affect the exit code; a pack that ends with warnings still returns
            // success.
            foreach (string warning in result.Warnings)
            {
                _console.MarkupLine("[yellow]warning:[/] " + Markup.Escape(warning));
            }
            _console.WriteLine("record: " + result.RecordPath);
            // Comes after the packer because it reads the finished record, and it does nothing
            // when no key was given.
            SignPacked(parse, signing, key, parse.GetValue(signChannel), result, previousPath);
        }));
        return command;
    }

    private Command BundleCommand()
    {
        var source = new Option<string>("--source") { Description = "bundle source folder (templates/*.json, pictures/*.png)", Required = true };
        var output = new Option<string>("--out") { Description = "bundle file to write, for example AssetBundle/initial.bramble3d", Required = true };
        var command = new Command("bundle", "build a content bundle from its source folder") { source, output };
        command.SetAction(parse => Guard(() =>
        {
            // Build reads the bundle back before writing the file, so a template the engine
            // rejects ends here as a refusal, and an existing output file keeps its content.
            var names = BundleBuilder.Build(parse.GetRequiredValue(source), parse.GetRequiredValue(output));
            _console.WriteLine($"{parse.GetRequiredValue(output)}: templates {string.Join(", ", names)}");
        }));
        return command;
    }

    /// <summary>
    /// Compares one target record with one or more installed ones, taken from --installed paths,
    /// from a channel's latest releases, or from both, and prints a plan for each.
    /// </summary>
    private Command PlanCommand()
    {
        var installed = new Option<string[]>("--installed") { Description = "record (or release folder) a device has installed (repeatable)", AllowMultipleArgumentsPerToken = false };
        var target = new Option<string>("--target") { Description = "record (or release folder) the device is sent", Required = true };
        var server = new Option<string?>("--server") { Description = "patch server folder: also plan for the channel's latest releases (with --channel)" };
        var channel = new Option<string?>("--channel") { Description = "channel code whose latest releases devices may hold (with --server)" };
        var count = new Option<int?>("--delta-count") { Description = $"how many of the channel's latest releases (or {DeltaCountVariable}; default {DeltaSources.DefaultCount})" };
        var deviceLog = new Option<bool>("--device-log") { Description = "also print the lines the device logs while comparing" };
        var command = new Command("plan", "show what a device on an installed record downloads for a target record, in full and with deltas")
        {
            installed, target, server, channel, count, deviceLog,
        };
        command.SetAction(parse => Guard(() =>
        {
            // By the device's rules: a delta list a device would drop is planned as none, not refused.
            var targetRecord = VersionRecordJson.ReadFileAsDevice(RecordFile(parse.GetRequiredValue(target)));
            // Paths keep their own text as label, which is how the user tells the plans apart in
            // the output.
            var installedRecords = (parse.GetValue(installed) ?? [])
                .Select(p => (Label: p, Record: VersionRecordJson.ReadFileAsDevice(RecordFile(p))))
                .ToList();
            // Only this half of the pair is checked here; --server without --channel is refused
            // inside Sources.
            if (parse.GetValue(channel) is not null && parse.GetValue(server) is null)
            {
                throw new ContentRefusedException("--channel plans for the channel's latest releases in the --server folder; give both");
            }
            if (parse.GetValue(server) is not null)
            {
                // No extra paths are passed, so this adds channel releases only, and they come
                // after the records given with --installed.
                installedRecords.AddRange(Sources(parse.GetValue(server), parse.GetValue(channel), parse.GetValue(count), [])
                    .Select(s => (s.Label, s.Record)));
            }
            // Reached when no option names a record, and also when the server yields none, for
            // example with --delta-count 0 and no --installed.
            if (installedRecords.Count == 0)
            {
                throw new ContentRefusedException("give --installed, or --server with --channel");
            }
            foreach (var (label, record) in installedRecords)
            {
                // The heading with the label appears only when there are several plans; a single
                // plan needs no telling apart.
                WritePlan(label, UpdatePlanner.Plan(targetRecord, record), installedRecords.Count > 1, parse.GetValue(deviceLog));
            }
        }));
        return command;
    }

    /// <summary>
    /// Prints one table followed by totals. The sizes in the totals come ready from the plan; only
    /// the number of downloads is counted here.
    /// </summary>
    private void WritePlan(string label, UpdatePlan plan, bool titled, bool deviceLog)
    {
        if (titled)
        {
            _console.WriteLine("installed: " + label);
        }
        var table = new Table().AddColumns("Archive", "Installed", "Target", "Bytes", "Delta bytes", "Device");
        foreach (var archive in plan.Archives)
        {
            // The delta column has three forms: blank when the archive is up to date, "(none)"
            // when it must be downloaded but has no delta, and otherwise the delta's size. An
            // archive that the device lacks shows "(none)" as its installed version.
            table.AddRow(
                Markup.Escape(archive.AssetName),
                Markup.Escape(archive.InstalledVer ?? "(none)"),
                Markup.Escape(archive.TargetVer),
                archive.AssetSize.ToString("N0", CultureInfo.InvariantCulture),
                archive.Download ? archive.DeltaSize?.ToString("N0", CultureInfo.InvariantCulture) ?? "(none)" : "",
                archive.Download ? "download" : "up to date");
        }
        _console.Write(table);
        if (deviceLog)
        {
            foreach (string line in plan.LogLines)
            {
                // Written as plain text rather than markup, so brackets in a log line appear
                // unchanged and need no escaping.
                _console.WriteLine(line);
            }
        }
        // Archives that are up to date are left out: three archives with one up to date print "2
        // archive(s)".
        int downloads = plan.Archives.Count(a => a.Download);
        _console.WriteLine($"download: {plan.DownloadBytes.ToString(CultureInfo.InvariantCulture)} bytes in {downloads} archive(s)");
        _console.WriteLine($"download with deltas: {plan.DownloadBytesWithDeltas.ToString(CultureInfo.InvariantCulture)} bytes");
        _console.WriteLine($"mobile-network prompt: {plan.PromptMegabytes.ToString(CultureInfo.InvariantCulture)} MB");
        _console.WriteLine($"free space needed: {plan.FreeSpaceMegabytes.ToString(CultureInfo.InvariantCulture)} MB");
    }

    private Command PublishCommand()
    {
        var releaseDir = new Option<string>("--release-dir") { Description = "release folder written by pack", Required = true };
        var store = NewStoreOptions();
        var channel = new Option<string>("--channel") { Description = "channel code", Required = true };
        var release = new Option<string?>("--release") { Description = "release id (default: the record's GameVerInnerCode)" };
        // Defaults to 100, which makes the release current at once. The value is handed to the
        // publisher without a range check in this method.
        var percent = new Option<int>("--percent") { Description = "share of players, 1-100 (below 100: staged rollout)", DefaultValueFactory = _ => 100 };
        var command = WithStore(new Command("publish", "publish a packed release into a patch server folder or a bucket") { releaseDir, channel, release, percent }, store);
        var signing = new SigningOptions();
        signing.AddTo(command);
        command.SetAction(parse => Guard(() =>
        {
            // PublishIn chooses between folder and bucket and returns the same kind of outcome for
            // both, so the printing below does not depend on the store.
            var outcome = PublishIn(parse, store, signing,
                parse.GetRequiredValue(releaseDir), parse.GetRequiredValue(channel), parse.GetValue(release), parse.GetValue(percent));
            foreach (string file in outcome.CopiedFiles)
            {
                _console.WriteLine("copied " + file);
            }
            foreach (string file in outcome.KeptFiles)
            {
                _console.WriteLine("already there " + file);
            }
            // Exactly 100 is reported as current, anything else as staged: with --percent 25 the
            // line ends in "staged for 25% of players".
            _console.WriteLine(outcome.Percent == 100
                ? $"channel {outcome.Channel}: release {outcome.Release} is current"
                : $"channel {outcome.Channel}: release {outcome.Release} staged for {outcome.Percent}% of players");
        }));
        return command;
    }

    /// <summary>
    /// Takes no channel and no percentage: it uploads archives and, unlike publish with --bucket,
    /// reports no release as current or staged. Endpoint and bucket are required by the parser
    /// here, so BucketOf is not involved.
    /// </summary>
    private Command PublishS3Command()
    {
        var releaseDir = new Option<string>("--release-dir") { Description = "release folder written by pack", Required = true };
        var endpoint = new Option<string>("--endpoint") { Description = "S3 service URL, for example http://127.0.0.1:7480", Required = true };
        var bucket = new Option<string>("--bucket") { Description = "bucket backing the content hosts", Required = true };
        var pathStyle = new Option<bool>("--path-style") { Description = "address the bucket in the path (default true)", DefaultValueFactory = _ => true };
        var prefix = new Option<string>("--key-prefix") { Description = "key prefix standing for the content hosts' base path (default App)", DefaultValueFactory = _ => "App" };
        var region = new Option<string>("--region") { Description = "signing region (default us-east-1)", DefaultValueFactory = _ => "us-east-1" };
        var command = new Command("publish-s3", $"upload a packed release's archives to an S3-compatible bucket (keys from {S3Settings.AccessKeyVariable} and {S3Settings.SecretKeyVariable})")
        {
            releaseDir, endpoint, bucket, pathStyle, prefix, region,
        };
        command.SetAction(parse => Guard(() =>
        {
            // Both keys are read before the publisher is created, so a missing one ends the
            // command with the bad-credentials code before anything is sent.
            string accessKey = _environment(S3Settings.AccessKeyVariable)
                ?? throw new ContentRefusedException($"no access key: set {S3Settings.AccessKeyVariable}") { ExitCode = PublishExitCodes.BadCredentials };
            string secretKey = _environment(S3Settings.SecretKeyVariable)
                ?? throw new ContentRefusedException($"no secret key: set {S3Settings.SecretKeyVariable}") { ExitCode = PublishExitCodes.BadCredentials };
            using var publisher = new S3Publisher(new S3Settings
            {
                ServiceUrl = parse.GetRequiredValue(endpoint),
                Bucket = parse.GetRequiredValue(bucket),
                AccessKey = accessKey,
                SecretKey = secretKey,
                PathStyle = parse.GetValue(pathStyle),
                KeyPrefix = parse.GetRequiredValue(prefix),
                Region = parse.GetRequiredValue(region),
            });
            // The CLI runs no frame loop; blocking here is the whole command.
            var (uploaded, kept) = publisher.PublishAsync(parse.GetRequiredValue(releaseDir)).GetAwaiter().GetResult();
            // Uploaded and kept keys are listed separately, so a repeated run shows what was
            // already in the bucket.
            foreach (string key in uploaded)
            {
                _console.WriteLine("uploaded " + key);
            }
            foreach (string key in kept)
            {
                _console.WriteLine("already there " + key);
            }
        }));
        return command;
    }

    /// <summary>
    /// PromoteIn does the work and returns the release id to print; on a server folder that
    /// includes signing for a channel that carries statements.
    /// </summary>
    private Command PromoteCommand()
    {
        var store = NewStoreOptions();
        var channel = new Option<string>("--channel") { Description = "channel code", Required = true };
        var command = WithStore(new Command("promote", "make the channel's staged release current for every player") { channel }, store);
        var signing = new SigningOptions();
        signing.AddTo(command);
        command.SetAction(parse => Guard(() =>
        {
            string channelCode = parse.GetRequiredValue(channel);
            string current = PromoteIn(parse, store, signing, channelCode);
            _console.WriteLine($"channel {channelCode}: release {current} is current");
        }));
        return command;
    }

    /// <summary>
    /// One command covers two cases. With a rollout staged, the current release stays and the
    /// rollout ends; without one, the channel goes back to the release before the current one.
    /// </summary>
    private Command RollbackCommand()
    {
        var store = NewStoreOptions();
        var channel = new Option<string>("--channel") { Description = "channel code", Required = true };
        var command = WithStore(new Command("rollback", "end a staged rollout, or return the channel to its previous release") { channel }, store);
        var signing = new SigningOptions();
        signing.AddTo(command);
        command.SetAction(parse => Guard(() =>
        {
            string channelCode = parse.GetRequiredValue(channel);
            string current = RollbackIn(parse, store, signing, channelCode);
            _console.WriteLine($"channel {channelCode}: release {current} is current");
        }));
        return command;
    }

    // The channel's latest releases (newest first), then the ones given by path.
    private List<DeltaSource> Sources(string? server, string? channel, int? count, string[] paths)
    {
        // A server without a channel is refused because nothing says whose releases to take. A
        // channel without a server passes, since in pack it may serve only the statement.
        if (server is not null && channel is null)
        {
            throw new ContentRefusedException("--server and --channel make deltas together: name the channel whose releases get deltas");
        }
        // The option wins over the variable, and the variable over the default. NumberStyles.None
        // accepts digits alone, so a variable of "3" gives 3, while "-1", " 3" or an unset one
        // falls back to the default.
        int n = count ?? (int.TryParse(_environment(DeltaCountVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int fromEnvironment) ? fromEnvironment : DeltaSources.DefaultCount);
        // Only the option can bring a negative number this far, which is why the message names it.
        if (n < 0)
        {
            throw new ContentRefusedException("--delta-count must be 0 or more");
        }
        var sources = new List<DeltaSource>();
        // A count of 0 switches off the channel's releases only; sources given by path are still
        // added below.
        if (server is not null && channel is not null && n > 0)
        {
            sources.AddRange(DeltaSources.FromServer(server, channel, n));
        }
        // Path sources receive the server's content root when there is a server, and null
        // otherwise.
        string? contentRoot = server is null ? null : new ReleaseStore(server).ContentRoot;
        sources.AddRange(paths.Select(p => DeltaSources.FromPath(p, contentRoot)));
        return sources;
    }

    /// <summary>
    /// The variable is only mentioned in the help text here. The action does the actual lookup, so
    /// a renamed variable must be changed in both places.
    /// </summary>
    private static Option<string?> UrlOption(string name, string description, string variable) =>
        new(name) { Description = $"{description} (or {variable})" };

    /// <summary>
    /// Only null moves on to the next source: an empty option value counts as given and the
    /// variable is then not read.
    /// </summary>
    private string Setting(string? value, string variable, string option) =>
        value ?? _environment(variable) ?? throw new ContentRefusedException($"no {option}: pass it or set {variable}");

    // A release folder stands for the record inside it.
    private static string RecordFile(string path) =>
        Directory.Exists(path) ? Path.Combine(path, ReleasePacker.RecordFileName) : path;

    /// <summary>
    /// Returns success only when work finishes without throwing. A refusal carries its own exit
    /// code, so bad credentials can be told from other refusals; the listed data, argument and file
    /// exceptions give 1. Other exceptions are not caught and leave Run. Code called from an action
    /// therefore has to report expected failures with one of these types.
    /// </summary>
    private int Guard(Action work)
    {
        try
        {
            work();
            return PublishExitCodes.Ok;
        }
        catch (ContentRefusedException e)
        {
            // The message may hold paths or user input with square brackets, so it is escaped
            // before it joins the markup.
            _console.MarkupLine("[red]error:[/] " + Markup.Escape(e.Message));
            return e.ExitCode;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException
            or ArgumentException or IOException or UnauthorizedAccessException)
        {
            _console.MarkupLine("[red]error:[/] " + Markup.Escape(e.Message));
            return 1;
        }
    }
}
