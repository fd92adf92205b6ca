/*
 * Runs the launcher three times per language to photograph six moments, then joins the shots into
 * one picture. A normal update gives the first four, a run with little free storage the fifth and
 * a run without the patch service the last. The runs share one array per language, whose slots
 * follow the order of Moments, so a new moment needs a name there and a shot at the same index.
 * The update run also stalls the shared content host, and must leave it without faults.
 */
using Bramble.Rendering;
using GameShell.App.Tests.Support;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>
/// The launcher in its window in each language it shows, at six moments: splash, download progress, the
/// mobile-network prompt, the storage dialog, the query failure dialog and the game. The shots and one sheet of
/// them all stay in artifacts/contact-sheet/ of the repository for a look.
/// </summary>
[Collection(InProcessWindowGroup.Name)]
public sealed class ContactSheetTests
{
    /// <summary>The system languages whose own table the launcher shows (the others are shown in English).</summary>
    public static readonly string[] ShownLanguages =
        ["ChineseSimplified", "English", "Indonesian", "Vietnamese", "German", "Russian", "Spanish", "French", "Portuguese"];

    /// <summary>
    /// The index of a name is both the slot in a language's row and the column in the sheet; the
    /// name itself becomes the file name of the shot.
    /// </summary>
    private static readonly string[] Moments = ["1-splash", "2-prompt", "3-download", "4-game", "5-storage", "6-query-failure"];
    private static readonly string Artifacts = Path.Combine(AppBuild.RepoRoot, "artifacts", "contact-sheet");
    private readonly ReleaseServer _server;

    public ContactSheetTests(ReleaseServer server) => _server = server;

    /// <summary>
    /// GAMESHELL_SHEET_LANGUAGES narrows the run to a comma-separated list, taken as written with
    /// no trimming. Unset or empty means the full list, so there is at least one row for WriteSheet
    /// to take its cell size from.
    /// </summary>
    [WindowFact]
    public void Six_moments_in_every_shown_language_are_drawn_and_saved()
    {
        var only = Environment.GetEnvironmentVariable("GAMESHELL_SHEET_LANGUAGES");
        var languages = only is { Length: > 0 } ? only.Split(',') : ShownLanguages;
        var shots = new List<ReadableImage[]>();
        foreach (var language in languages)
        {
            var dir = Path.Combine(Artifacts, language);
            // The slots start out null; the three runs below have to fill all six before the sheet
            // reads them.
            var row = new ReadableImage[Moments.Length];
            UpdateRun(language, dir, row);
            StorageRun(language, dir, row);
            QueryFailureRun(language, dir, row);
            shots.Add(row);
        }

        WriteSheet(shots, Path.Combine(Artifacts, "sheet.png"));
    }

    private void UpdateRun(string language, string dir, ReadableImage[] row)
    {
        var host = _server.Host.FirstContentHost!;
        // Holding the code archive back after 3,000,000 bytes keeps the download screen up long
        // enough to be shot; without it the update could move on to the game first.
        host.SetFault(ReleaseServer.CodeArchivePath, new ContentFault { StallAfterBytes = 3_000_000 });
        using var temp = new TempFolder();
        try
        {
            using var app = new WindowedApp(_server, temp, serviceUp: true, ["--language", language, "--network", "carrier"]);
            app.WaitForLog("showGuidPageView success");
            app.Settle(20);
            row[0] = app.Shot(Path.Combine(dir, Moments[0] + ".png"));

            app.RunUntil(() => app.Entry?.HotUpdatePanel?.ActiveInHierarchy == true, "the mobile-network prompt");
            app.Settle();
            row[1] = app.Shot(Path.Combine(dir, Moments[1] + ".png"));

            app.Click("UpdateForm/Frame/ConfirmBtn");
            app.RunUntil(() => app.Entry!.ProgressText.Contains("HotUpdateDlls", StringComparison.Ordinal) && host.Requests.Count(r => r.Path.EndsWith("HotUpdateDlls.zip", StringComparison.Ordinal)) >= 2, "the code archive's download");
            app.Settle(30);
            row[2] = app.Shot(Path.Combine(dir, Moments[2] + ".png"));

            // The held response has to go on before the game can start, so the stall ends here and
            // not only in the finally block.
            host.ReleaseStalls();
            host.ClearFaults();
            app.WaitForLog("[SampleGame] greeting");
            app.Settle(10);
            row[3] = app.Shot(Path.Combine(dir, Moments[3] + ".png"));
        }
        finally
        {
            // Repeated for the case where a wait or shot above throws: the host is shared, and a
            // stall left on it would hold up the next language's update.
            host.ReleaseStalls();
            host.ClearFaults();
        }
    }

    private void StorageRun(string language, string dir, ReadableImage[] row)
    {
        using var temp = new TempFolder();
        // With 5 MB reported free the update does not fit, so the storage dialog opens. The
        // network is "lan" so that the mobile-network prompt does not come first.
        using var app = new WindowedApp(_server, temp, serviceUp: true, ["--language", language, "--network", "lan", "--free-mb", "5"]);
        app.RunUntil(() => app.Entry?.IsHintOpen == true, "the storage dialog");
        app.Settle();
        row[4] = app.Shot(Path.Combine(dir, Moments[4] + ".png"));
    }

    private void QueryFailureRun(string language, string dir, ReadableImage[] row)
    {
        using var temp = new TempFolder();
        using var app = new WindowedApp(_server, temp, serviceUp: false, ["--language", language, "--network", "lan"]);
        app.RunUntil(() => app.Entry?.IsHintOpen == true, "the query failure dialog");
        app.Settle();
        row[5] = app.Shot(Path.Combine(dir, Moments[5] + ".png"));
    }

    // One sheet: a row per language, a column per moment, each shot at half size.
    private static void WriteSheet(List<ReadableImage[]> rows, string file)
    {
        // The first shot sets the cell size for the whole sheet. Halving rounds down, so an odd
        // last column or row of pixels is dropped.
        var cell = rows[0][0];
        int w = cell.Width / 2, h = cell.Height / 2;
        var sheet = new ReadableImage(w * Moments.Length, h * rows.Count);
        for (var r = 0; r < rows.Count; r++)
        {
            for (var m = 0; m < Moments.Length; m++)
            {
                var shot = rows[r][m];
                for (var y = 0; y < h; y++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        // Takes every second pixel without blending: x 100 reads column 200. The
                        // clamp matters for a shot smaller than the first: in one 1000 wide, x 600
                        // would read column 1200 and gets 999 instead, repeating the edge.
                        var p = shot.GetPixel(Math.Min(shot.Width - 1, x * 2), Math.Min(shot.Height - 1, y * 2));
                        // The column and row of the cell shift the pixel: with cells 640 wide,
                        // moment 2 starts at x 1280.
                        sheet.SetPixel((m * w) + x, (r * h) + y, p.R, p.G, p.B);
                    }
                }
            }
        }

        // Created only for its PNG encoder; no window is opened for the sheet.
        var services = new Bramble.Window.Software.SoftwareRenderServices(new Bramble.Logging.Logger(), Path.GetTempPath());
        File.WriteAllBytes(file, services.EncodePng(sheet));
    }
}
