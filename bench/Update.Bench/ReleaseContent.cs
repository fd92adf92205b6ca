using System.Globalization;
using System.Text;

namespace GameShell.Update.Bench;

/// <summary>
/// Grows the sample game's release into a realistic one: its real code modules and texts, and a content-bundle
/// folder of many files with log-normal sizes (1 KB to 20 MB, plus a few of 20 to 40 MB), about 60 % of the bytes
/// incompressible. The same seed always gives the same bytes.
/// </summary>
internal static class ReleaseContent
{
    private const long MinSize = 1024;
    private const long MaxSmall = 20L << 20;
    private const double IncompressibleShare = 0.6;

    /// <summary>Copies <paramref name="sample"/> into <paramref name="folder"/> and adds the generated bundle files.</summary>
    /// <param name="textFiles">How many of the small files go to the text folder (checked one per frame) instead of the bundle folder.</param>
    /// <returns>The bytes of the whole content folder and its file count.</returns>
    public static (long Bytes, int Files) Write(string sample, string folder, long targetBytes, int files, int seed, int textFiles = 0)
    {
        CopyTree(sample, folder);
        targetBytes -= Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        files -= Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count();
        var random = new Random(seed);
        int large = Math.Max(1, (int)(targetBytes / (400L << 20)) * 2 + 1);
        var sizes = new List<long>();
        long largeBytes = 0;
        for (int i = 0; i < large; i++)
        {
            long size = (20L << 20) + (long)(random.NextDouble() * (20L << 20));
            sizes.Add(size);
            largeBytes += size;
        }

        // Log-normal around 40 KB, then scaled so the small files fill the rest of the target.
        var small = new double[files - large];
        double sum = 0;
        for (int i = 0; i < small.Length; i++)
        {
            double normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            small[i] = Math.Exp(Math.Log(40_000) + 1.9 * normal);
            sum += small[i];
        }

        double scale = Math.Max(0.01, (targetBytes - largeBytes) / sum);
        foreach (double s in small)
        {
            sizes.Add(Math.Clamp((long)(s * scale), MinSize, MaxSmall));
        }

        long total = 0;
        int count = 0;
        long incompressible = 0;
        long written = 0;
        var buffer = new byte[1 << 20];
        for (int i = 0; i < sizes.Count; i++)
        {
            bool text = i >= large && i - large < textFiles;
            string dir = Path.Combine(folder, text ? "TextAB" : "AssetBundle", (text ? "extra" : "pack") + (i % 40).ToString("00", CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            // Keeps the running share of incompressible bytes near the goal, large files included.
            bool random_ = !text && incompressible < IncompressibleShare * (written + sizes[i]);
            string path = Path.Combine(dir, "asset" + i.ToString("00000", CultureInfo.InvariantCulture) + (random_ ? ".bin" : ".txt"));
            WriteFile(path, sizes[i], random_, random, buffer);
            written += sizes[i];
            if (random_)
            {
                incompressible += sizes[i];
            }
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            total += new FileInfo(file).Length;
            count++;
        }

        return (total, count);
    }

    private static void WriteFile(string path, long size, bool incompressible, Random random, byte[] buffer)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        long left = size;
        while (left > 0)
        {
            int n = (int)Math.Min(buffer.Length, left);
            if (incompressible)
            {
                random.NextBytes(buffer.AsSpan(0, n));
            }
            else
            {
                FillText(buffer.AsSpan(0, n), random);
            }

            file.Write(buffer, 0, n);
            left -= n;
        }
    }

    private static readonly string[] Words =
        ["local", "function", "return", "end", "player", "coins", "shop", "texture", "mesh", "0.125", "{", "}", "=", "anim", "frame"];

    // Text that compresses about as well as scene and script files do.
    private static void FillText(Span<byte> target, Random random)
    {
        var sb = new StringBuilder(target.Length + 16);
        while (sb.Length < target.Length)
        {
            sb.Append(Words[random.Next(Words.Length)]);
            sb.Append(random.Next(5) == 0 ? random.Next(100000).ToString(CultureInfo.InvariantCulture) : "");
            sb.Append(random.Next(6) == 0 ? '\n' : ' ');
        }

        Encoding.ASCII.GetBytes(sb.ToString(0, target.Length), target);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
