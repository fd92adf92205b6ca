/*
 * Starts the app twice with a key list it must refuse, once from a settings file and once from an
 * environment variable, and expects exit code 2 and a message naming the source, the settings key
 * and the position of the bad entry.
 */
using GameShell.App.Tests.Support;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>A bad studio key in the settings stops the start with exit code 2 naming the key.</summary>
public sealed class PublicKeySettingRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_key_of_the_wrong_length_in_a_file_or_variable_is_exit_code_2_naming_the_key()
    {
        var file = _temp["keys.json"];
        File.WriteAllText(file, """{ "signing.publicKeys": ["MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE"] }""");

        var fromFile = AppRun.Start(["--headless", "--persistent-dir", _temp["p1"], "--max-seconds", "30", "--settings", file], _temp["a.log"]);
        var fromVariable = AppRun.Start(
            ["--headless", "--persistent-dir", _temp["p2"], "--max-seconds", "30"], _temp["b.log"],
            new Dictionary<string, string> { ["GAMESHELL_SIGNING_PUBLICKEYS"] = "AAAA" });

        Assert.True(fromFile.ExitCode == 2, fromFile.ToString());
        Assert.True(fromVariable.ExitCode == 2, fromVariable.ToString());
        // Entries are counted from 1. A long value is cut to its first 24 characters and an
        // ellipsis, while the four characters of 'AAAA' below appear whole.
        Assert.Contains(file + ": key 'signing.publicKeys' holds key 1 'MFkwEwYHKoZIzj0CAQYIKoZI…'", fromFile.Stderr, StringComparison.Ordinal);
        Assert.Contains("environment variable GAMESHELL_SIGNING_PUBLICKEYS: key 'signing.publicKeys' holds key 1 'AAAA'", fromVariable.Stderr, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", fromFile.Stderr, StringComparison.Ordinal);
    }
}
