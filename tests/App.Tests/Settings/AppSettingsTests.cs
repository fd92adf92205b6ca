/*
 * Loads settings into AppSettings from JSON text and a dictionary standing for the environment,
 * then checks which layer wins and how bad input is reported. No file is read: the name passed to
 * LoadJson only labels the error.
 */
using GameShell.App.Settings;

namespace GameShell.App.Tests.Settings;

public sealed class AppSettingsTests
{
    [Fact]
    public void Later_layers_override_earlier_ones_and_secrets_are_not_described()
    {
        var s = new AppSettings();
        s.LoadJson("""{ "archive.password": "p1", "device.freeMb": 500, "content.baseUrl.home": "http://127.0.0.1:1/App" }""", "package settings");
        s.LoadJson("""{ "device.freeMb": 20 }""", "over.json");
        // The variable name is the key in upper case with its dot as an underscore, after the
        // prefix GAMESHELL_.
        s.LoadEnvironment(new Dictionary<string, string?> { ["GAMESHELL_ARCHIVE_PASSWORD"] = "p2" });

        Assert.Equal("p2", s.Get("archive.password"));
        Assert.Equal(20, s.GetCount("device.freeMb", 0));
        Assert.Contains("archive.password = (set)", s.Describe());
        // Looks for the value in force, "p2", in every described line, so a leak under another key
        // would fail too.
        Assert.DoesNotContain(s.Describe(), line => line.Contains("p2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "no.such.key": 1 }""", "over.json: unknown settings key 'no.such.key'.")]
    [InlineData("""{ "device.freeMb": "many" }""", "over.json: key 'device.freeMb' must be a whole number of zero or more, not 'many'.")]
    [InlineData("""{ "content.baseUrl.home": "ftp://x/App" }""", "over.json: key 'content.baseUrl.home' must be an absolute http or https URL, not 'ftp://x/App'.")]
    [InlineData("""[1, 2]""", "over.json: the settings must be one JSON object of keys and values.")]
    public void Bad_settings_name_the_file_and_key(string json, string message)
    {
        var ex = Assert.Throws<SettingsException>(() => new AppSettings().LoadJson(json, "over.json"));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Text_that_is_not_json_is_reported_with_the_file()
    {
        var ex = Assert.Throws<SettingsException>(() => new AppSettings().LoadJson("{ nope", "broken.json"));
        // Just the start is compared, which leaves the wording after it free.
        Assert.StartsWith("broken.json: not valid JSON", ex.Message, StringComparison.Ordinal);
    }
}
