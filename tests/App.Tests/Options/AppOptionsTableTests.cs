/*
 * Pins down how command lines are read by comparing AppOptions.Parse with two tables. A row of
 * Good gives arguments and the line that Describe must make of the parsed options; a row of Bad
 * gives arguments and the full message of the expected exception. The lines in Good are made from
 * Defaults by replacing only the fields the row should change, so an option that also altered
 * another field would fail. A new option therefore needs its field in both Describe and Defaults,
 * at the same place.
 */
using System.Globalization;
using GameShell.App.Options;

namespace GameShell.App.Tests.Options;

/// <summary>The command line as a stable interface: every option with good and bad values, read to the same result or refused with the same message.</summary>
public sealed class AppOptionsTableTests
{
    /// <summary>
    /// Must equal what Describe returns for an empty command line, down to order and spaces.
    /// Replace returns the text unchanged when it does not find the searched part, so when a field
    /// is renamed or gets another default here, the search texts in the rows of Good must follow.
    /// </summary>
    private const string Defaults = "headless=False dir=null package=null settings=null log=null journal=null profile=null network=null freeMb=null language=null press=[] start=launcher buttons=[] exitAfter=False maxSeconds=null stats=null help=False";

    /// <summary>
    /// A value may begin with a single dash, so '-h' after --log is a file name and not a call for
    /// help. Numbers are parsed and not kept as text: '0012' comes out as 12, and
    /// 9223372036854775807, the largest long, is still accepted. When an option is repeated its
    /// last value counts, so '--start bench --start launcher' ends at the defaults again. Help does
    /// not cut the reading short: '--help --headless' sets both fields.
    /// </summary>
    public static TheoryData<string[], string> Good => new()
    {
        { [], Defaults },
        { ["--headless"], Defaults.Replace("headless=False", "headless=True", StringComparison.Ordinal) },
        { ["--persistent-dir", "/data/p q"], Defaults.Replace("dir=null", "dir='/data/p q'", StringComparison.Ordinal) },
        { ["--package", "app.zip"], Defaults.Replace("package=null", "package='app.zip'", StringComparison.Ordinal) },
        { ["--settings", "s.json"], Defaults.Replace("settings=null", "settings='s.json'", StringComparison.Ordinal) },
        { ["--log", "l.txt"], Defaults.Replace("log=null", "log='l.txt'", StringComparison.Ordinal) },
        { ["--log", ""], Defaults.Replace("log=null", "log=''", StringComparison.Ordinal) },
        { ["--log", "-"], Defaults.Replace("log=null", "log='-'", StringComparison.Ordinal) },
        { ["--log", "-h"], Defaults.Replace("log=null", "log='-h'", StringComparison.Ordinal) },
        { ["--press", "-x=1"], Defaults.Replace("press=[]", "press=[-x=1]", StringComparison.Ordinal) },
        { ["--settings", "C:settings.json"], Defaults.Replace("settings=null", "settings='C:settings.json'", StringComparison.Ordinal) },
        { ["--sdk-journal", "j.jsonl"], Defaults.Replace("journal=null", "journal='j.jsonl'", StringComparison.Ordinal) },
        { ["--sdk-profile", "p.json"], Defaults.Replace("profile=null", "profile='p.json'", StringComparison.Ordinal) },
        { ["--network", "lan"], Defaults.Replace("network=null", "network='lan'", StringComparison.Ordinal) },
        { ["--network", "carrier"], Defaults.Replace("network=null", "network='carrier'", StringComparison.Ordinal) },
        { ["--network", "none"], Defaults.Replace("network=null", "network='none'", StringComparison.Ordinal) },
        { ["--free-mb", "0"], Defaults.Replace("freeMb=null", "freeMb='0'", StringComparison.Ordinal) },
        { ["--free-mb", "0012"], Defaults.Replace("freeMb=null", "freeMb='12'", StringComparison.Ordinal) },
        { ["--free-mb", "9223372036854775807"], Defaults.Replace("freeMb=null", "freeMb='9223372036854775807'", StringComparison.Ordinal) },
        { ["--language", "ChineseSimplified"], Defaults.Replace("language=null", "language='ChineseSimplified'", StringComparison.Ordinal) },
        { ["--press", "UPDATE-CONFIRM, RETRY ,,"], Defaults.Replace("press=[]", "press=[UPDATE-CONFIRM|RETRY]", StringComparison.Ordinal) },
        { ["--press", ","], Defaults },
        { ["--start", "bench"], Defaults.Replace("start=launcher", "start=bench", StringComparison.Ordinal) },
        { ["--start", "demo", "--press-button", "init, open rating ,,buy"], Defaults.Replace("start=launcher buttons=[]", "start=demo buttons=[init| open rating |buy]", StringComparison.Ordinal) },
        { ["--press-button", "init", "--start", "bench"], Defaults.Replace("start=launcher buttons=[]", "start=bench buttons=[init]", StringComparison.Ordinal) },
        { ["--start", "launcher", "--press-button", ","], Defaults },
        { ["--exit-after-gamestart"], Defaults.Replace("exitAfter=False", "exitAfter=True", StringComparison.Ordinal) },
        { ["--max-seconds", "30"], Defaults.Replace("maxSeconds=null", "maxSeconds='30'", StringComparison.Ordinal) },
        { ["--frame-stats", "f.csv"], Defaults.Replace("stats=null", "stats='f.csv'", StringComparison.Ordinal) },
        { ["--help"], Defaults.Replace("help=False", "help=True", StringComparison.Ordinal) },
        { ["-h"], Defaults.Replace("help=False", "help=True", StringComparison.Ordinal) },
        { ["-h", "--help", "-h"], Defaults.Replace("help=False", "help=True", StringComparison.Ordinal) },
        { ["--help", "--headless"], Defaults.Replace("headless=False", "headless=True", StringComparison.Ordinal).Replace("help=False", "help=True", StringComparison.Ordinal) },
        { ["--headless", "--headless"], Defaults.Replace("headless=False", "headless=True", StringComparison.Ordinal) },
        { ["--log", "a.txt", "--log", "b.txt"], Defaults.Replace("log=null", "log='b.txt'", StringComparison.Ordinal) },
        { ["--network", "lan", "--network", "none"], Defaults.Replace("network=null", "network='none'", StringComparison.Ordinal) },
        { ["--start", "bench", "--start", "launcher"], Defaults },
    };

    /// <summary>
    /// Names are case-sensitive, and a value must be an argument of its own: '--log=l.txt' and
    /// '--log:l.txt' are unknown options. A following argument with two dashes is not taken as a
    /// value, even if no such option exists, while '-3' is taken and then fails as a number.
    /// 9223372036854775808 is one more than a long can hold. Of two errors the one further left is
    /// reported: '--network wifi --frobnicate' complains about wifi, the reverse order about
    /// --frobnicate.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["--frobnicate"], "unknown option '--frobnicate'" },
        { ["-x"], "unknown option '-x'" },
        { ["--Headless"], "unknown option '--Headless'" },
        { ["stray"], "unknown option 'stray'" },
        { ["--headless", "stray"], "unknown option 'stray'" },
        { ["--log", "l.txt", "more.txt"], "unknown option 'more.txt'" },
        { ["--log=l.txt"], "unknown option '--log=l.txt'" },
        { ["--"], "unknown option '--'" },
        { ["--headless", "--", "--log"], "unknown option '--'" },
        { ["--log:l.txt"], "unknown option '--log:l.txt'" },
        { ["-hx"], "unknown option '-hx'" },
        { ["[diagram]"], "unknown option '[diagram]'" },
        { ["@args.rsp"], "unknown option '@args.rsp'" },
        { ["--version"], "unknown option '--version'" },
        { ["-?"], "unknown option '-?'" },
        { ["--log"], "option --log needs a value" },
        { ["--log", "--headless"], "option --log needs a value" },
        { ["--log", "--frobnicate"], "option --log needs a value" },
        { ["--persistent-dir"], "option --persistent-dir needs a value" },
        { ["--package"], "option --package needs a value" },
        { ["--settings"], "option --settings needs a value" },
        { ["--sdk-journal"], "option --sdk-journal needs a value" },
        { ["--sdk-profile"], "option --sdk-profile needs a value" },
        { ["--language"], "option --language needs a value" },
        { ["--press"], "option --press needs a value" },
        { ["--frame-stats"], "option --frame-stats needs a value" },
        { ["--network"], "option --network needs a value" },
        { ["--network", "wifi"], "option --network takes lan, carrier or none, not 'wifi'" },
        { ["--network", "LAN"], "option --network takes lan, carrier or none, not 'LAN'" },
        { ["--network", ""], "option --network takes lan, carrier or none, not ''" },
        { ["--free-mb"], "option --free-mb needs a value" },
        { ["--free-mb", "-3"], "option --free-mb takes a whole number, not '-3'" },
        { ["--free-mb", "lots"], "option --free-mb takes a whole number, not 'lots'" },
        { ["--free-mb", "+5"], "option --free-mb takes a whole number, not '+5'" },
        { ["--free-mb", "1.5"], "option --free-mb takes a whole number, not '1.5'" },
        { ["--free-mb", " 5"], "option --free-mb takes a whole number, not ' 5'" },
        { ["--free-mb", "9223372036854775808"], "option --free-mb takes a whole number, not '9223372036854775808'" },
        { ["--max-seconds"], "option --max-seconds needs a value" },
        { ["--max-seconds", "2.5"], "option --max-seconds takes a whole number, not '2.5'" },
        { ["--max-seconds", "soon"], "option --max-seconds takes a whole number, not 'soon'" },
        { ["--start"], "option --start needs a value" },
        { ["--start", "game"], "option --start takes launcher, bench or demo, not 'game'" },
        { ["--start", "Bench"], "option --start takes launcher, bench or demo, not 'Bench'" },
        { ["--press-button", "login"], "option --press-button presses bench or demo buttons: add --start bench or --start demo" },
        { ["--start", "bench", "--press-button"], "option --press-button needs a value" },
        { ["--start", "bench", "--start", "launcher", "--press-button", "init"], "option --press-button presses bench or demo buttons: add --start bench or --start demo" },
        { ["--frobnicate", "--network", "wifi"], "unknown option '--frobnicate'" },
        { ["--network", "wifi", "--frobnicate"], "option --network takes lan, carrier or none, not 'wifi'" },
        { ["--free-mb", "x", "--log"], "option --free-mb takes a whole number, not 'x'" },
        { ["--headless", "--log"], "option --log needs a value" },
    };

    /// <summary>
    /// Parsing happens inside the test process, without starting the app, so a row costs little and
    /// edge cases belong here more than in the end-to-end tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Good))]
    public void A_good_command_line_is_read_as_today(string[] args, string expected)
    {
        Assert.Equal(expected, Describe(AppOptions.Parse(args)));
    }

    /// <summary>
    /// The rule that --press-button needs bench or demo is judged on the whole line, not at the
    /// option's place. Good accepts '--press-button init --start bench', while '--start bench
    /// --start launcher --press-button init' is refused here, because launcher is the start that
    /// counts in the end. A list without entries, as in '--start launcher --press-button ,', does
    /// not break the rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_command_line_is_refused_with_the_message_of_today(string[] args, string message)
    {
        // Throws accepts this exact type only; a derived exception would fail the test as well.
        var ex = Assert.Throws<OptionsException>(() => AppOptions.Parse(args));
        // The message is compared in full, so a change of wording breaks the row.
        // StartupErrorTests expects the unknown-option message on standard error with 'gameshell:
        // ' in front, which is not part of the exception's text.
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Puts the options into one line with a fixed order of fields, so a failed row shows the
    /// differing field in its text. Entries of a list are joined with '|' to keep their spaces
    /// visible: --press trims its entries, so ' RETRY ' becomes 'RETRY', while --press-button keeps
    /// ' open rating ' as typed. Both drop empty entries. Numbers are formatted with the invariant
    /// culture, so the machine's language has no influence, and a number that was not given stays
    /// null for Quoted.
    /// </summary>
    private static string Describe(AppOptions o) => string.Join(' ',
        "headless=" + o.Headless,
        "dir=" + Quoted(o.PersistentDir),
        "package=" + Quoted(o.Package),
        "settings=" + Quoted(o.SettingsFile),
        "log=" + Quoted(o.LogFile),
        "journal=" + Quoted(o.SdkJournal),
        "profile=" + Quoted(o.SdkProfile),
        "network=" + Quoted(o.Network),
        "freeMb=" + Quoted(o.FreeMb?.ToString(CultureInfo.InvariantCulture)),
        "language=" + Quoted(o.Language),
        "press=[" + string.Join('|', o.Press) + "]",
        "start=" + o.Start,
        "buttons=[" + string.Join('|', o.PressButtons) + "]",
        "exitAfter=" + o.ExitAfterGameStart,
        "maxSeconds=" + Quoted(o.MaxSeconds?.ToString(CultureInfo.InvariantCulture)),
        "stats=" + Quoted(o.FrameStats),
        "help=" + o.Help);

    /// <summary>
    /// The quotes keep a missing value apart from an empty one: null gives the bare word null, an
    /// empty text gives two quotes with nothing between them. They also make spaces at the ends of
    /// a value visible.
    /// </summary>
    private static string Quoted(string? value) => value is null ? "null" : "'" + value + "'";
}
