using Bramble.Content;
using GameShell.Publish.Packing;

namespace GameShell.Publish.Bundles;

/// <summary>
/// Builds a content bundle file from its source folder: "templates/&lt;Name&gt;.json" (one object tree per
/// template, named after the file) and optional "pictures/&lt;name&gt;.png".
/// </summary>
public static class BundleBuilder
{
    /// <summary>Builds the bundle of <paramref name="sourceFolder"/> into <paramref name="bundlePath"/>; returns the template names.</summary>
    /// <exception cref="ContentRefusedException">No templates, or a template or picture the engine cannot read; the message names the file.</exception>
    public static IReadOnlyList<string> Build(string sourceFolder, string bundlePath)
    {
        string templates = Path.Combine(sourceFolder, "templates");
        if (!Directory.Exists(templates))
        {
            throw new ContentRefusedException($"{sourceFolder} has no folder 'templates'");
        }
        var templateTexts = Directory.GetFiles(templates, "*.json").Order(StringComparer.Ordinal)
            .Select(f => KeyValuePair.Create(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)))
            .ToList();
        if (templateTexts.Count == 0)
        {
            throw new ContentRefusedException($"{templates} holds no template (*.json)");
        }
        string pictures = Path.Combine(sourceFolder, "pictures");
        var pictureBytes = Directory.Exists(pictures)
            ? Directory.GetFiles(pictures, "*.png").Order(StringComparer.Ordinal)
                .Select(f => KeyValuePair.Create(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f))).ToList()
            : [];
        byte[] bundle;
        try
        {
            bundle = ContentBundle.Write(templateTexts, pictureBytes);
            // Read it back as devices will, so a template the engine rejects fails here, not on a phone.
            ContentBundle.Parse(bundle, bundlePath);
        }
        catch (ContentFormatException e)
        {
            throw new ContentRefusedException($"bundle source {sourceFolder}: {e.Message}", e);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(bundlePath))!);
        File.WriteAllBytes(bundlePath + ".tmp", bundle);
        File.Move(bundlePath + ".tmp", bundlePath, overwrite: true);
        return templateTexts.Select(t => t.Key).ToList();
    }
}
