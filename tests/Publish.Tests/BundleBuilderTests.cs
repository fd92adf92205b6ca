/*
 * Builds a content bundle from a source folder of JSON templates and PNG pictures, and checks the
 * result with the engine's own loader. One test follows good sources from disk through
 * BundleBuilder.Build and back through ContentBundle.Load. The other breaks one source at a time
 * and expects a refusal that names the culprit and leaves no bundle behind.
 */
using Bramble.Content;
using GameShell.Publish.Bundles;
using GameShell.Publish.Packing;

namespace GameShell.Publish.Tests;

public sealed class BundleBuilderTests
{
    [Fact]
    public void Templates_and_pictures_of_a_source_folder_become_a_bundle_the_engine_reads()
    {
        using var temp = new ContentFixture();
        string source = temp.NewFolder("src");
        Directory.CreateDirectory(Path.Combine(source, "templates"));
        Directory.CreateDirectory(Path.Combine(source, "pictures"));
        File.WriteAllText(Path.Combine(source, "templates", "GameStart.json"), "{\"name\":\"GameStart\",\"children\":[{\"name\":\"Logo\"}]}");
        File.WriteAllText(Path.Combine(source, "templates", "Shop.json"), "{\"name\":\"Shop\"}");
        byte[] png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAAAAAA6fptVAAAACklEQVR4nGNgAAAAAgAB4iG8MwAAAABJRU5ErkJggg==");
        File.WriteAllBytes(Path.Combine(source, "pictures", "logo.png"), png);
        // NewFolder only forms a path, so the output folder does not exist yet and Build has to
        // create it.
        string bundlePath = Path.Combine(temp.NewFolder("out"), "initial.bramble3d");

        Assert.Equal(["GameStart", "Shop"], BundleBuilder.Build(source, bundlePath));

        var bundle = ContentBundle.Load(bundlePath);
        Assert.Equal(["GameStart", "Shop"], bundle.TemplateNames);
        // Pictures are keyed by file name without the extension, and their bytes are carried
        // unchanged.
        Assert.Equal(png, bundle.Pictures["logo"]);
    }

    /// <summary>
    /// The rows are JSON that breaks off, a template without a name, and a picture that is only
    /// text. The last value must appear in the refusal.
    /// </summary>
    [Theory]
    [InlineData("GameStart.json", "{\"name\":", "GameStart")]
    [InlineData("GameStart.json", "{\"active\":true}", "\"name\"")]
    [InlineData("logo.png", "not a png", "logo")]
    public void A_source_the_engine_cannot_read_is_refused_and_no_bundle_is_written(string file, string text, string named)
    {
        using var temp = new ContentFixture();
        string source = temp.NewFolder("src");
        Directory.CreateDirectory(Path.Combine(source, "templates"));
        Directory.CreateDirectory(Path.Combine(source, "pictures"));
        // A good template comes first. The JSON rows overwrite it under the same name; in the
        // picture row it stays, so the picture is the only fault.
        File.WriteAllText(Path.Combine(source, "templates", "GameStart.json"), "{\"name\":\"GameStart\"}");
        File.WriteAllText(Path.Combine(source, file.EndsWith(".png", StringComparison.Ordinal) ? "pictures" : "templates", file), text);
        string bundlePath = Path.Combine(temp.NewFolder("out"), "initial.bramble3d");

        var refused = Assert.Throws<ContentRefusedException>(() => BundleBuilder.Build(source, bundlePath));

        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(bundlePath));
    }
}
