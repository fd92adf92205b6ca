using System.Text;
using Bramble.Content;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>Writes the content folders of a small release: a bundle with "GameStart", code modules and a text.</summary>
internal static class SampleRelease
{
    /// <summary>The five metadata modules the loader reads, in order.</summary>
    public static readonly string[] MetadataModules = ["mscorlib.dll", "System.dll", "System.Core.dll", "Tweening.dll", "Json.dll"];

    /// <summary>Writes release <paramref name="release"/> (1 or 2) below <paramref name="root"/>.</summary>
    public static void Write(string root, int release, int bundlePaddingBytes = 0)
    {
        var bundles = Directory.CreateDirectory(Path.Combine(root, "AssetBundle")).FullName;
        if (bundlePaddingBytes > 0)
        {
            // Random bytes do not compress: the archive grows by about this much.
            var padding = new byte[bundlePaddingBytes];
            new Random(release).NextBytes(padding);
            File.WriteAllBytes(Path.Combine(bundles, "padding.bin"), padding);
        }

        var template = """
            { "name": "GameStart", "components": [ { "type": "GameShell.Launcher.Tests.Sequence.GameStartProbe", "values": { "Release": "R" } } ] }
            """.Replace("\"R\"", "\"" + release + "\"", StringComparison.Ordinal);
        File.WriteAllBytes(Path.Combine(bundles, "initial.bramble3d"), ContentBundle.Write([new("GameStart", template)]));
        File.WriteAllText(Path.Combine(bundles, "extra-" + release + ".txt"), "bundle data of release " + release);

        var dlls = Directory.CreateDirectory(Path.Combine(root, "HotUpdateDlls")).FullName;
        // Any real assembly serves as the code module; the two releases ship different ones.
        var code = release == 1 ? typeof(GameShell.Media.ClipboardHelper).Assembly : typeof(OrvGameHotPatchNS.OrvGameGettingHotPatch).Assembly;
        File.Copy(code.Location, Path.Combine(dlls, "HotUpdate.dll"), overwrite: true);
        foreach (var name in MetadataModules)
        {
            File.Copy(typeof(Framework.Inner.Zip).Assembly.Location, Path.Combine(dlls, name), overwrite: true);
        }

        var texts = Directory.CreateDirectory(Path.Combine(root, "TextAB")).FullName;
        File.WriteAllText(Path.Combine(texts, "greeting.txt"), "hello from release " + release, Encoding.UTF8);
        Directory.CreateDirectory(Path.Combine(texts, "lang"));
        File.WriteAllText(Path.Combine(texts, "lang", "en.txt"), "english " + release, Encoding.UTF8);
    }
}
