/*
 * Fills a folder with files of widely differing sizes whose sum is close to a requested total,
 * spread over up to 24 group folders. The random generator has a fixed seed, so the same arguments
 * give the same files.
 */
using System.Text;

namespace GameShell.Framework.Bench;

/// <summary>Writes a patch-like folder: many small files, some large, part compressible text, part random bytes.</summary>
internal static class DataSet
{
    public static long Write(string folder, int files, long totalBytes)
    {
        var random = new Random(20261223);
        var words = new[] { "local", "function", "return", "end", "player", "coins", "shop", "texture", "mesh", "0.125", "{", "}", "=" };
        long written = 0;
        var sizes = new long[files];
        double weightSum = 0;
        var weights = new double[files];
        for (var i = 0; i < files; i++)
        {
            // Weights run from 1 to about 403 (e^6), which yields many small files and a few large
            // ones.
            weights[i] = Math.Exp(random.NextDouble() * 6);
            weightSum += weights[i];
        }

        for (var i = 0; i < files; i++)
        {
            // Rounding down and the minimum of 64 bytes move the sum away from totalBytes, so the
            // method returns the bytes really written.
            sizes[i] = Math.Max(64, (long)(totalBytes * weights[i] / weightSum));
        }

        for (var i = 0; i < files; i++)
        {
            var dir = Path.Combine(folder, "AssetBundle", "group" + (i % 24).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var bytes = new byte[sizes[i]];
            if (i % 3 == 0)
            {
                var sb = new StringBuilder();
                while (sb.Length < bytes.Length)
                {
                    sb.Append(words[random.Next(words.Length)]).Append(random.Next(4) == 0 ? '\n' : ' ');
                }

                // The text may overshoot by part of a word and is cut; each ASCII character is one
                // byte, so it fills the array exactly.
                Encoding.ASCII.GetBytes(sb.ToString(0, bytes.Length), bytes);
            }
            else
            {
                random.NextBytes(bytes);
            }

            File.WriteAllBytes(Path.Combine(dir, "file" + i + (i % 3 == 0 ? ".txt" : ".bin")), bytes);
            written += bytes.Length;
        }

        return written;
    }
}
