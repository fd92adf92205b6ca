using System.Globalization;

namespace GameShell.Framework.Bench;

/// <summary>
/// Unpacking password archives made by zip -P against unzip -P, per entry mix: many small entries, a few large ones
/// and both together, interleaved, medians of three, with each side's peak resident memory. The archive utility
/// runs twice: from the archive in one array (the launcher's hand-over) and streaming from the archive file.
/// </summary>
internal static class UnpackBench
{
    private const int Rounds = 3;

    public static void Compare(string work, string password)
    {
        var mixes = new (string Name, int Small, long SmallBytes, int Large, long LargeBytes)[]
        {
            ("2,000 small entries", 2000, 60L << 20, 0, 0),
            ("10 entries of 15 MiB", 0, 0, 10, 15L << 20),
            ("mix: 1,900 small + 6 of 15 MiB", 1900, 60L << 20, 6, 15L << 20),
            ("1 entry of 150 MiB (serial)", 0, 0, 1, 150L << 20),
        };
        Console.WriteLine("mix                              | unzip -P s | Zip s (array) | ratio | Zip s (file) | ratio | peak MB unzip / array / file");
        foreach (var mix in mixes)
        {
            var folder = Path.Combine(work, "mix-src");
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            var bytes = 0L;
            if (mix.Small > 0)
            {
                bytes += DataSet.Write(folder, mix.Small, mix.SmallBytes);
            }

            bytes += WriteLarge(Path.Combine(folder, "AssetBundle", "large"), mix.Large, mix.LargeBytes);
            var archive = Path.Combine(work, "mix.zip");
            File.Delete(archive);
            Program.RunTool(folder, "zip", "-q", "-r", "-6", "-P", password, archive, "AssetBundle");
            Row(work, mix.Name, archive, bytes, password);
        }
    }

    private static void Row(string work, string name, string archive, long bytes, string password)
    {
        var self = Environment.ProcessPath!;
        var unzipOut = Path.Combine(work, "out-unzip");
        var zipOut = Path.Combine(work, "out-zip");
        var unzip = new List<(double Seconds, long PeakKb)>();
        var zip = new List<(double Seconds, long PeakKb)>();
        var fromFile = new List<(double Seconds, long PeakKb)>();
        for (var round = 0; round < Rounds; round++)
        {
            Clear(unzipOut);
            Clear(zipOut);
            var u = Measure.Run("unzip", "-q", "-o", "-P", password, archive, "-d", unzipOut);
            var z = Measure.Run(self, "unpack", archive, zipOut);
            Clear(zipOut);
            var f = Measure.Run(self, "unpack-file", archive, zipOut);
            unzip.Add((u.Seconds, u.PeakKb));
            zip.Add((z.Seconds, z.PeakKb));
            fromFile.Add((f.Seconds, f.PeakKb));
        }

        var us = Median(unzip.Select(r => r.Seconds));
        var zs = Median(zip.Select(r => r.Seconds));
        var fs = Median(fromFile.Select(r => r.Seconds));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-32} | {1,10:F2} | {2,13:F2} | {3,5:F2} | {4,12:F2} | {5,5:F2} | {6:F0} / {7:F0} / {8:F0}   ({9:F0} MB in, archive {10:F0} MB)", name, us, zs, zs / us, fs, fs / us, unzip.Max(r => r.PeakKb) / 1024.0, zip.Max(r => r.PeakKb) / 1024.0, fromFile.Max(r => r.PeakKb) / 1024.0, bytes / 1048576.0, new FileInfo(archive).Length / 1048576.0));
        Clear(unzipOut);
        Clear(zipOut);
    }

    // Large game assets: 60 % incompressible bytes, the rest repetitive text.
    private static long WriteLarge(string folder, int count, long size)
    {
        if (count == 0)
        {
            return 0;
        }

        Directory.CreateDirectory(folder);
        var random = new Random(20261225);
        var bytes = new byte[size];
        for (var i = 0; i < count; i++)
        {
            var split = (int)(size * 6 / 10);
            random.NextBytes(bytes.AsSpan(0, split));
            for (var j = split; j < bytes.Length; j++)
            {
                bytes[j] = (byte)"mesh texture 0.125 player coins\n"[(j + random.Next(3)) % 32];
            }

            File.WriteAllBytes(Path.Combine(folder, "large" + i.ToString("00", CultureInfo.InvariantCulture) + ".bin"), bytes);
        }

        return count * size;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void Clear(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
