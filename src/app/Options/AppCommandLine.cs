using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace GameShell.App.Options;

/// <summary>
/// The app's options as a System.CommandLine grammar, held to the rules scripts rely on: exact option names only
/// (no "--name=value", no response files, no bundling, no directives), a value that starts with "--" is no value,
/// a repeated option keeps its last value, and each refusal is worded as <see cref="AppOptions.Usage"/> promises.
/// </summary>
internal sealed class AppCommandLine
{
    private const string ShortHelpName = "-h";

    private static readonly string[] NetworkKinds = ["lan", "carrier", "none"];
    private static readonly string[] StartKinds = ["launcher", "bench", "demo"];

    private readonly ParserConfiguration _configuration = new()
    {
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    private readonly RootCommand _root = new();

    public AppCommandLine()
    {
        // No built-in help, version or directives: --help and -h are the app's own, everything else is unknown.
        // "-h" is read from the unmatched tokens, so that after an option that takes a value it is that value.
        _root.Options.Clear();
        _root.Directives.Clear();
        _root.TreatUnmatchedTokensAsErrors = false;
        foreach (var option in All)
        {
            _root.Options.Add(option);
        }
    }

    public Option<bool> Headless { get; } = Flag("--headless");

    public Option<string?> PersistentDir { get; } = Text("--persistent-dir");

    public Option<string?> Package { get; } = Text("--package");

    public Option<string?> Settings { get; } = Text("--settings");

    public Option<string?> Log { get; } = Text("--log");

    public Option<string?> SdkJournal { get; } = Text("--sdk-journal");

    public Option<string?> SdkProfile { get; } = Text("--sdk-profile");

    public Option<string?> Network { get; } = Valued<string?>("--network", v => OneOf("--network", v, NetworkKinds, "lan, carrier or none"));

    public Option<long?> FreeMb { get; } = Valued<long?>("--free-mb", v => Count("--free-mb", v));

    public Option<string?> Language { get; } = Text("--language");

    public Option<string?> Press { get; } = Text("--press");

    public Option<string?> Start { get; } = Valued<string?>("--start", v => OneOf("--start", v, StartKinds, "launcher, bench or demo"));

    public Option<string?> PressButton { get; } = Text("--press-button");

    public Option<bool> ExitAfterGameStart { get; } = Flag("--exit-after-gamestart");

    public Option<long?> MaxSeconds { get; } = Valued<long?>("--max-seconds", v => Count("--max-seconds", v));

    public Option<string?> FrameStats { get; } = Text("--frame-stats");

    public Option<bool> Help { get; } = Flag("--help");

    private IEnumerable<Option> All =>
    [
        Headless, PersistentDir, Package, Settings, Log, SdkJournal, SdkProfile, Network, FreeMb, Language, Press, Start,
        PressButton, ExitAfterGameStart, MaxSeconds, FrameStats, Help,
    ];

    /// <summary>Parses <paramref name="args"/>; the refusal that comes first on the line, or null.</summary>
    public (ParseResult Result, string? Error) Parse(IReadOnlyList<string> args)
    {
        var result = _root.Parse(args, _configuration);
        var errors = Errors(result, args);
        if (errors.Count == 0)
        {
            return (result, null);
        }

        // The error to report is the one the shortest leading part of the line already shows, as a reader going
        // left to right meets it (a shorter part can show others, such as a value not yet read).
        for (var length = 1; length < args.Count; length++)
        {
            var prefix = args.Take(length).ToList();
            if (Errors(_root.Parse(prefix, _configuration), prefix).FirstOrDefault(errors.Contains) is { } first)
            {
                return (result, first);
            }
        }

        return (result, errors[0]);
    }

    /// <summary>True when "-h" stands where an option goes.</summary>
    public static bool ShortHelp(ParseResult result) => result.UnmatchedTokens.Contains(ShortHelpName);

    private List<string> Errors(ParseResult result, IReadOnlyList<string> args)
    {
        var names = All.SelectMany(o => o.Aliases.Prepend(o.Name)).Append(ShortHelpName).ToHashSet(StringComparer.Ordinal);
        var errors = new List<string>();
        var kept = result.Tokens.Where(t => t.Type != TokenType.Directive).Select(t => t.Value).ToHashSet(StringComparer.Ordinal);
        foreach (var arg in args)
        {
            // The parser would read "--" as the end of the options, "--name=value" as "--name value" and "[name]" as a
            // directive it drops; none of them is an option here.
            var split = arg.IndexOfAny(['=', ':']);
            if (arg == "--" || !kept.Contains(arg) || (arg.StartsWith('-') && !names.Contains(arg) && split > 0 && names.Contains(arg[..split])))
            {
                errors.Add("unknown option '" + arg + "'");
            }
        }

        errors.AddRange(result.Errors.Select(e => e.Message));
        errors.AddRange(result.UnmatchedTokens.Where(t => t is not "--" and not ShortHelpName).Select(t => "unknown option '" + t + "'"));
        return errors;
    }

    private static Option<bool> Flag(string name) => new(name) { Arity = ArgumentArity.Zero };

    private static Option<string?> Text(string name) => Valued<string?>(name, v => v);

    // Every occurrence takes the one argument after it; the last one counts, each is checked in order.
    private static Option<T> Valued<T>(string name, Func<string, T> read) => new(name)
    {
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = argument =>
        {
            var occurrences = argument.Parent is OptionResult option ? option.IdentifierTokenCount : 1;
            if (argument.Tokens.Count < occurrences || argument.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal)))
            {
                argument.AddError("option " + name + " needs a value");
                return default!;
            }

            T value = default!;
            foreach (var token in argument.Tokens)
            {
                try
                {
                    value = read(token.Value);
                }
                catch (OptionsException ex)
                {
                    argument.AddError(ex.Message);
                    return default!;
                }
            }

            return value;
        },
    };

    private static string OneOf(string name, string value, string[] kinds, string said) =>
        kinds.Contains(value) ? value : throw new OptionsException("option " + name + " takes " + said + ", not '" + value + "'");

    private static long Count(string name, string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new OptionsException("option " + name + " takes a whole number, not '" + value + "'");
}
