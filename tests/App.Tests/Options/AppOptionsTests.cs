/*
 * Checks AppOptions.Parse on argument arrays alone, without starting the app: a full command line,
 * the defaults and list values, and bad lines whose whole OptionsException message is compared.
 */
using GameShell.App.Options;

namespace GameShell.App.Tests.Options;

public sealed class AppOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = AppOptions.Parse([
            "--headless", "--persistent-dir", "/p", "--package", "app.zip", "--settings", "s.json", "--log", "l.txt",
            "--sdk-journal", "j.jsonl", "--sdk-profile", "p.json", "--network", "carrier", "--free-mb", "10",
            "--language", "Thai", "--press", "CONFIRM, RETRY", "--exit-after-gamestart", "--max-seconds", "30",
        ]);

        Assert.True(o.Headless);
        Assert.Equal(("/p", "app.zip", "s.json", "l.txt", "j.jsonl", "p.json"), (o.PersistentDir, o.Package, o.SettingsFile, o.LogFile, o.SdkJournal, o.SdkProfile));
        Assert.Equal("carrier", o.Network);
        Assert.Equal(10, o.FreeMb);
        Assert.Equal("Thai", o.Language);
        // The space after the comma in "CONFIRM, RETRY" is gone: --press entries are trimmed,
        // unlike --press-button labels.
        Assert.Equal(["CONFIRM", "RETRY"], o.Press);
        Assert.True(o.ExitAfterGameStart);
        Assert.Equal(30, o.MaxSeconds);
    }

    [Fact]
    public void Starts_the_launcher_by_default_and_keeps_button_labels_as_typed()
    {
        Assert.Equal("launcher", AppOptions.Parse([]).Start);

        // --press-button stands before --start here, so whether its buttons fit the start mode can
        // only be judged once the whole line is read.
        var o = AppOptions.Parse(["--press-button", "init,open rating ,buy itemId:1001", "--start", "bench"]);

        Assert.Equal("bench", o.Start);
        // Commas alone separate labels; the trailing space of "open rating " has to survive.
        Assert.Equal(["init", "open rating ", "buy itemId:1001"], o.PressButtons);
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("--log", "option --log needs a value")]
    [InlineData("--network wifi", "option --network takes lan, carrier or none, not 'wifi'")]
    [InlineData("--free-mb -3", "option --free-mb takes a whole number, not '-3'")]
    [InlineData("--free-mb lots", "option --free-mb takes a whole number, not 'lots'")]
    [InlineData("--start game", "option --start takes launcher, bench or demo, not 'game'")]
    [InlineData("--press-button login", "option --press-button presses bench or demo buttons: add --start bench or --start demo")]
    [InlineData("--start bench --press-button", "option --press-button needs a value")]
    public void Bad_command_lines_name_the_option(string line, string message)
    {
        // Splitting at single spaces makes "--free-mb -3" two arguments, so "-3" is taken as the
        // value despite its dash. A row therefore can't hold a value containing a space.
        var ex = Assert.Throws<OptionsException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Equal(message, ex.Message);
    }
}
