using System.Diagnostics;
using System.Globalization;
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Framework.Bench;

/// <summary>
/// Throughput of the archive utility against the unzip tool and of the download path against curl, on the same
/// files over loopback, as ratios from one run. Child modes ("unpack", "download") are run under /usr/bin/time
/// so that peak memory is measured the same way for every side.
/// </summary>
internal static class Program
{
    // A bench password, not a product secret.
    private const string Password = "bench-archive-password";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "unpack")
        {
            return Unpack(args[1], args[2]);
        }

        if (args.Length > 0 && args[0] == "unpack-file")
        {
            return UnpackFromFile(args[1], args[2]);
        }

        if (args.Length > 0 && args[0] == "download")
        {
            return DownloadBench.GetIntoMemory(args[1]);
        }

        if (args.Length > 0 && args[0] == "raw")
        {
            return DownloadBench.Raw(args[1]);
        }

        if (args.Length > 0 && args[0] == "zipjob")
        {
            return DownloadBench.ArchiveJob(args[1], args[2]);
        }

        if (args.Length > 0 && args[0] == "unpack-mixes")
        {
            var mixWork = Path.Combine(Path.GetTempPath(), "gs-bench-mixes-" + Environment.ProcessId);
            Directory.CreateDirectory(mixWork);
            try
            {
                UnpackBench.Compare(mixWork, Password);
            }
            finally
            {
                Directory.Delete(mixWork, recursive: true);
            }

            return 0;
        }

        var files = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        var megabytes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var work = Path.Combine(Path.GetTempPath(), "gs-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            var bytes = DataSet.Write(Path.Combine(work, "src"), files, megabytes * 1024L * 1024);
            var archive = Path.Combine(work, "site", "patch.zip");
            Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
            var sw = Stopwatch.StartNew();
            RunTool(Path.Combine(work, "src"), "zip", "-q", "-r", "-6", "-P", Password, archive, "AssetBundle");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "data: {0} files, {1:F1} MB, archive {2:F1} MB (zip -P in {3:F2} s)", files, bytes / 1048576.0, new FileInfo(archive).Length / 1048576.0, sw.Elapsed.TotalSeconds));
            BenchUnpack(work, archive, bytes);
            DownloadBench.Compare(work, archive);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }

        return 0;
    }

    private static void BenchUnpack(string work, string archive, long bytes)
    {
        var self = Environment.ProcessPath!;
        var unzipOut = Path.Combine(work, "out-unzip");
        var zipOut = Path.Combine(work, "out-zip");
        var unzipRun = Measure.Run("unzip", "-q", "-o", "-P", Password, archive, "-d", unzipOut);
        var zipRun = Measure.Run(self, "unpack", archive, zipOut);
        var inner = double.Parse(zipRun.Output.Trim(), CultureInfo.InvariantCulture);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "unpack  unzip -P : {0:F2} s, {1:F0} MB/s, peak {2:F0} MB", unzipRun.Seconds, bytes / 1048576.0 / unzipRun.Seconds, unzipRun.PeakKb / 1024.0));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "unpack  Zip      : {0:F2} s ({1:F2} s in process), {2:F0} MB/s, peak {3:F0} MB", zipRun.Seconds, inner, bytes / 1048576.0 / zipRun.Seconds, zipRun.PeakKb / 1024.0));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "unpack  ratio    : {0:F2}x unzip -P (process wall time)", unzipRun.Seconds / zipRun.Seconds));
    }

    private static int Unpack(string archive, string output)
    {
        var sw = Stopwatch.StartNew();
        var callback = new CountingCallback();
        Zip.DecompressFile(File.ReadAllBytes(archive), output, callback, Password);
        Console.WriteLine(sw.Elapsed.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture));
        return callback.Result == true ? 0 : 1;
    }

    // Streaming from the archive file, as an archive over the memory budget is unpacked.
    private static int UnpackFromFile(string archive, string output)
    {
        var sw = Stopwatch.StartNew();
        var callback = new CountingCallback();
        Zip.DecompressFile(archive, output, callback, Password);
        Console.WriteLine(sw.Elapsed.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture));
        return callback.Result == true ? 0 : 1;
    }

    internal static void RunTool(string cwd, string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { WorkingDirectory = cwd, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(tool + " failed with " + p.ExitCode);
        }
    }

    private sealed class CountingCallback : IUnzipCallback
    {
        public bool? Result { get; private set; }

        public int Files { get; private set; }

        public bool PreUnzip(ZipEntry entry) => true;

        public void PostUnzip(ZipEntry entry) => Files++;

        public void FinishAllUnzip(bool result) => Result = result;
    }
}
