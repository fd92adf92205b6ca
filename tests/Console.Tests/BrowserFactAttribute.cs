namespace GameShell.ReleaseConsole.Tests;

/// <summary>A test that needs Debian's chromium and chromedriver (./test.sh installs them); skipped with the reason otherwise.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Browser = "/usr/bin/chromium";
    public const string Driver = "/usr/bin/chromedriver";

    public BrowserFactAttribute()
    {
        if (!File.Exists(Browser) || !File.Exists(Driver))
        {
            Skip = $"needs {Browser} and {Driver} (Debian's chromium and chromium-driver; ./test.sh installs them)";
        }
    }
}
