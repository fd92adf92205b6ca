/*
 * Drives the console through headless Chromium: logging in, reading the adoption charts, and
 * staging and rolling back a release. Each test starts its own rig and browser, acts through page
 * elements found by id, name or selector, and then checks the page text; the staging test also
 * asks the service instances what devices really get. Page changes are awaited by polling for a
 * visible element, so no fixed sleeps are needed. Screenshots are saved along the way.
 */
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace GameShell.ReleaseConsole.Tests;

/// <summary>The console in a real headless browser, as a release person uses it. Screenshots stay in artifacts/console/.</summary>
public sealed class BrowserTests
{
    /// <summary>
    /// Worked out once for the class, since the search climbs the folder tree.
    /// </summary>
    private static readonly string Artifacts = ArtifactsFolder();

    [BrowserFact]
    public async Task The_login_refuses_a_wrong_token_and_accepts_the_right_one()
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var browser = Open();
        browser.Navigate().GoToUrl(new Uri(rig.Console.Url, "/"));
        Assert.Contains("/login", browser.Url, StringComparison.Ordinal);

        browser.FindElement(By.Id("token")).SendKeys("not-the-console-token");
        browser.FindElement(By.Id("login")).Click();
        Assert.Contains("not a console token", Wait(browser, By.Id("message")).Text, StringComparison.Ordinal);
        Shot(browser, "login-refused");

        // The field is looked up again because an element found before a submit goes stale once
        // the page is replaced.
        browser.FindElement(By.Id("token")).SendKeys(ConsoleRig.AliceToken);
        browser.FindElement(By.Id("login")).Click();
        var channels = Wait(browser, By.Id("channels"));
        Assert.Contains(ConsoleRig.Channel, channels.Text, StringComparison.Ordinal);
        Assert.Contains("alice", browser.FindElement(By.TagName("header")).Text, StringComparison.Ordinal);
        Shot(browser, "channels");
    }

    [BrowserFact]
    public async Task The_channel_page_shows_the_current_release_and_the_adoption_after_a_burst_of_queries()
    {
        await using var rig = await ConsoleRig.StartAsync();
        // Sets the baseline for both instances, so the scrape after the burst shows its 40 queries
        // as the increase.
        await rig.Console.Scraper.ScrapeOnceAsync(CancellationToken.None);
        var burst = new List<Task<int?>>();
        for (int i = 0; i < 40; i++)
        {
            // Players 0 to 29 report release 1 and 30 to 39 release 2, alternating between the
            // instances. Each instance therefore sees 15 and 5, and the page reaches 30 and 10
            // only by summing both.
            burst.Add(rig.QueryAsync(i % 2 == 0 ? rig.First : rig.Second, "player" + i, installed: i < 30 ? 1 : 2));
        }
        await Task.WhenAll(burst);
        await rig.Console.Scraper.ScrapeOnceAsync(CancellationToken.None);

        using var browser = LoggedIn(rig);
        browser.Navigate().GoToUrl(new Uri(rig.Console.Url, "/channels/" + ConsoleRig.Channel));

        Assert.Equal("release 2 for every player", Wait(browser, By.Id("now")).Text);
        var totals = browser.FindElement(By.Id("chart-hour-totals"));
        Assert.Contains("code 1 (release 1) 30", totals.Text, StringComparison.Ordinal);
        Assert.Contains("code 2 (release 2) 10", totals.Text, StringComparison.Ordinal);
        Assert.NotEmpty(browser.FindElements(By.CssSelector("#chart-hour rect.bar")));
        // A device on release 1 downloads the two archives whose versions changed: 60,000,000 + 7,000,000 bytes,
        // and the storage gate asks for twice the whole megabytes.
        Assert.Contains("2 1 63.90 MiB AssetBundle.zip, HotUpdateDlls.zip 128 MB", browser.FindElement(By.Id("sizes")).Text, StringComparison.Ordinal);
        Shot(browser, "channel-adoption");
    }

    [BrowserFact]
    public async Task Staging_ten_percent_then_rolling_back_changes_what_devices_get_and_both_are_audited()
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var browser = LoggedIn(rig);
        browser.Navigate().GoToUrl(new Uri(rig.Console.Url, "/channels/" + ConsoleRig.Channel));

        // Submitting this form leads to a confirmation page that previews the outcome; the change
        // itself waits for the confirm button.
        var stage = Wait(browser, By.Id("stage"));
        stage.FindElement(By.CssSelector("select[name=release] option[value='3']")).Click();
        var percent = stage.FindElement(By.Name("percent"));
        percent.Clear();
        percent.SendKeys("10");
        stage.FindElement(By.TagName("button")).Click();
        Assert.Equal("release 2 for every player, release 3 for 10% of players", Wait(browser, By.Id("after")).Text);
        Shot(browser, "confirm-stage");
        // The preview must leave the index alone: still release 2 and nothing staged.
        Assert.Equal("2", rig.First.Store.ReadIndex().Channels[ConsoleRig.Channel].Current);
        Assert.Null(rig.First.Store.ReadIndex().Channels[ConsoleRig.Channel].Staged);

        browser.FindElement(By.Id("confirm-yes")).Click();
        Assert.Contains("Devices now get release 2 for every player, release 3 for 10% of players", Wait(browser, By.Id("flash")).Text, StringComparison.Ordinal);
        var got = await Many(rig);
        // Ten percent of 200 devices is about 20; the wide range allows for how the device names
        // happen to fall.
        Assert.InRange(got.Count(v => v == 3), 5, 40);
        // A refused query would come back as null and make this count fall short of 200.
        Assert.Equal(200, got.Count(v => v is 2 or 3));

        // With a rollout staged, rolling back drops the staged release and leaves the channel on
        // 2; it does not go back to release 1.
        browser.FindElement(By.Id("rollback")).FindElement(By.TagName("button")).Click();
        Wait(browser, By.Id("confirm-yes")).Click();
        Assert.Contains("Devices now get release 2 for every player.", Wait(browser, By.Id("flash")).Text, StringComparison.Ordinal);
        Assert.All(await Many(rig), v => Assert.Equal(2, v));

        browser.Navigate().GoToUrl(new Uri(rig.Console.Url, "/audit"));
        var rows = Wait(browser, By.Id("audit")).FindElements(By.TagName("tr"));
        // One header row and two actions, newest first, so the rollback is in row 1 and the
        // staging in row 2.
        Assert.Equal(3, rows.Count);
        Assert.Contains("alice", rows[1].Text, StringComparison.Ordinal);
        Assert.Contains("roll back " + ConsoleRig.Channel, rows[1].Text, StringComparison.Ordinal);
        Assert.Contains("stage release 3 for 10% of " + ConsoleRig.Channel, rows[2].Text, StringComparison.Ordinal);
        Shot(browser, "audit");
    }

    /// <summary>
    /// Asks for 200 devices, alternating between both instances. The device names are the same on
    /// every call, so answers before and after a change concern the same players.
    /// </summary>
    private static async Task<List<int?>> Many(ConsoleRig rig)
    {
        var answers = new List<int?>();
        for (int i = 0; i < 200; i++)
        {
            answers.Add(await rig.QueryAsync(i % 2 == 0 ? rig.First : rig.Second, "device-" + i, installed: 2));
        }
        return answers;
    }

    /// <summary>
    /// Returns a browser with a live session, which the caller must dispose. Waiting for the
    /// channel list makes sure the login has finished before the caller navigates on.
    /// </summary>
    private static ChromeDriver LoggedIn(ConsoleRig rig)
    {
        var browser = Open();
        browser.Navigate().GoToUrl(new Uri(rig.Console.Url, "/login"));
        browser.FindElement(By.Id("token")).SendKeys(ConsoleRig.AliceToken);
        browser.FindElement(By.Id("login")).Click();
        Wait(browser, By.Id("channels"));
        return browser;
    }

    /// <summary>
    /// Starts Chromium through the driver at the fixed paths that BrowserFact checks first. Running
    /// without the sandbox and without /dev/shm lets it start as root and in containers with little
    /// shared memory. The 60 seconds limit each driver command.
    /// </summary>
    private static ChromeDriver Open()
    {
        var options = new ChromeOptions { BinaryLocation = BrowserFactAttribute.Browser };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1200,1400");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(BrowserFactAttribute.Driver)!, Path.GetFileName(BrowserFactAttribute.Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Polls until a matching element is visible and throws after 20 seconds. FindElements gives an
    /// empty list when nothing matches, so the lambda yields null and Until tries again. An element
    /// already on show is returned at once, so wait for something the current page does not have.
    /// </summary>
    private static IWebElement Wait(IWebDriver browser, By by) =>
        new WebDriverWait(browser, TimeSpan.FromSeconds(20)).Until(d => d.FindElements(by).FirstOrDefault(e => e.Displayed));

    /// <summary>
    /// Saves a picture under the given name, replacing the one from an earlier run.
    /// </summary>
    private static void Shot(ChromeDriver browser, string name)
    {
        Directory.CreateDirectory(Artifacts);
        browser.GetScreenshot().SaveAsFile(Path.Combine(Artifacts, name + ".png"));
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding GameShell.slnx, so screenshots land in
    /// the repository's artifacts; without that file above, they go beside the binaries.
    /// </summary>
    private static string ArtifactsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")))
            {
                return Path.Combine(dir.FullName, "artifacts", "console");
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "artifacts", "console");
    }
}
