using System.Diagnostics;

namespace GameShell.Update.Bench;

/// <summary>The reference: per archive, curl to a file, unzip -P into its folder, md5sum -c of its list, one after another.</summary>
internal static class CliChain
{
    public static Tool.Run Run(Stage stage, string folder)
    {
        Directory.CreateDirectory(folder);
        var clock = Stopwatch.StartNew();
        double peak = 0;
        foreach (var archive in stage.Archives)
        {
            string file = Path.Combine(folder, archive.Name);
            string output = Path.Combine(folder, archive.FolderName);
            Directory.CreateDirectory(output);
            string list = Path.Combine(folder, archive.FolderName + ".md5");
            File.WriteAllLines(list, archive.Files.Select(f => f.Md5 + "  " + f.File));
            foreach (var step in new Func<Tool.Run>[]
            {
                () => Tool.Timed(folder, null, "curl", "-sf", "-o", file, archive.Url),
                () => Tool.Timed(folder, null, "unzip", "-qq", "-o", "-P", stage.Password, file, "-d", output),
                () => Tool.Timed(output, null, "md5sum", "--quiet", "-c", list),
            }.Select(s => s()))
            {
                if (step.ExitCode != 0)
                {
                    throw new InvalidOperationException("the command-line chain failed on " + archive.Name);
                }

                peak = Math.Max(peak, step.PeakMiB);
            }
        }

        var run = new Tool.Run(0, clock.Elapsed.TotalSeconds, peak);
        Directory.Delete(folder, recursive: true);
        return run;
    }
}
