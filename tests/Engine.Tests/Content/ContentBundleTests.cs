/*
 * Checks the path from bundle bytes to live scene objects: ContentBundle.Write makes the bytes,
 * Parse reads them, and Instantiate builds a template inside the running host. The tests follow
 * values, object references, pictures and click handlers from the JSON of ContentFixtures into
 * ContentProbe and the UI widgets. Faults are split in two kinds: a bad component or value is
 * logged and the rest is still built, whereas a file that breaks the format is refused as a whole.
 * A HeadlessHost is created before anything is instantiated, since the objects are looked up in
 * its engine.
 */
using System.Text;
using Bramble.Content;
using Bramble.Hosting;
using Bramble.Logging;
using Bramble.Rendering;
using Bramble.Ui;

namespace GameShell.Engine.Tests.Content;

public sealed class ContentBundleTests
{
    [Fact]
    public void Instantiating_a_template_builds_objects_rects_widgets_and_components_before_their_creation_call()
    {
        using var host = new HeadlessHost();
        var bundle = ContentBundle.Parse(ContentFixtures.Bundle(), "initial.bramble3d");

        var root = bundle.Instantiate("GameStart")!;

        // The object takes its name from the "name" in the template's JSON, not from the key
        // "GameStart" under which the template is stored.
        Assert.Equal("Hint", root.Name);
        Assert.Same(root, host.Engine.FindObject("Hint"));
        Assert.Equal(10, root.Rect!.Left);
        Assert.Equal(1, root.Rect.AnchorMaxY);
        var probe = root.GetComponent<ContentProbe>()!;
        // The probe copies its fields in OnCreate, so these copies show what was already set at
        // that moment. The caption text belongs to a widget on a descendant, which means the whole
        // tree and its values exist before the creation call runs.
        Assert.Equal("hello", probe.LabelAtCreate);
        Assert.Equal("更新", probe.CaptionTextAtCreate);
        // The value is written to the private field _speed, so content can set non-public fields
        // too.
        Assert.Equal(2.5f, probe.SpeedAtCreate);
        Assert.Equal([1, 2, 3], probe.Numbers);
        // Content gives references as paths from the template's root. The type of the field
        // decides what is stored: a SceneObject field gets the object, a UiText field gets that
        // component on it.
        Assert.Same(root.Find("Frame/ConfirmBtn"), probe.Target);
        Assert.Equal([root.Find("Frame/ConfirmBtn")!, root.Find("Frame")!], probe.Buttons);
        Assert.Same(root.Find("Frame/Message")!.GetComponent<UiText>(), Assert.Single(probe.Texts));

        var text = root.Find("Frame/Message")!.GetComponent<UiText>()!;
        Assert.Equal(32, text.FontSize);
        // The colour text "#FF000080" is read as red, green, blue, alpha in hexadecimal: FF is 255
        // and 80 is 128.
        Assert.Equal(new UiColor(255, 0, 0, 128), text.Color);
        Assert.Equal(TextAlignment.UpperLeft, text.Alignment);
        var image = root.Find("Frame/ConfirmBtn")!.GetComponent<UiImage>()!;
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(ContentFixtures.Png, host.Engine.GetService<IPictureSource>()!.GetPictureBytes(image.Picture));

        // The button's handler has an empty target path, which stands for the template's root, so
        // OnClicked runs on the probe there and raises its count from 0 to 1.
        Assert.True(root.Find("Frame/ConfirmBtn")!.GetComponent<UiButton>()!.Click());
        Assert.Equal(1, probe.Clicks);

        var hidden = root.Find("Frame/Hidden")!;
        Assert.False(hidden.ActiveSelf);
        // Label starts as an empty string, so a null copy proves that OnCreate has not run on the
        // inactive object; had it run, the copy would be empty text.
        Assert.Null(hidden.GetComponent<ContentProbe>()!.LabelAtCreate);
        Assert.DoesNotContain(host.Memory.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Bundle_pictures_join_a_picture_source_the_app_attached()
    {
        using var host = new HeadlessHost();
        var folder = Directory.CreateTempSubdirectory("engine-pictures-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "splash.png"), ContentFixtures.Png);
            // The app's own source is set first, so the bundle has to add its pictures to it
            // rather than replace it.
            host.Engine.SetService<IPictureSource>(new FolderPictureSource(folder));

            // The "Empty" template uses no picture, yet "logo" can be found afterwards: pictures
            // belong to the bundle, not to the template that shows them.
            ContentBundle.Parse(ContentFixtures.Bundle(), "b").Instantiate("Empty");

            var pictures = host.Engine.GetService<IPictureSource>()!;
            Assert.Equal(ContentFixtures.Png, pictures.GetPictureBytes("logo"));
            // A folder picture is asked for by its file name without the extension, and an unknown
            // name gives null instead of an exception.
            Assert.Equal(ContentFixtures.Png, pictures.GetPictureBytes("splash"));
            Assert.Null(pictures.GetPictureBytes("none"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_template_can_be_instantiated_twice_and_under_a_parent()
    {
        using var host = new HeadlessHost();
        var bundle = ContentBundle.Parse(ContentFixtures.Bundle(), "b");
        var parent = host.Engine.CreateObject("Canvas");

        // Both routes are used, a loaded template and the bundle's shortcut, and they must build
        // separate objects under the same parent, even with equal names.
        var first = bundle.LoadTemplate("GameStart")!.Instantiate(parent);
        var second = bundle.Instantiate("GameStart", parent)!;

        Assert.NotSame(first, second);
        Assert.Equal(["Hint", "Hint"], parent.Children.Select(c => c.Name));
        Assert.Equal(["GameStart", "Empty"], bundle.TemplateNames);
    }

    [Fact]
    public void A_missing_template_or_component_type_is_logged_by_name_and_the_rest_is_built()
    {
        using var host = new HeadlessHost();
        // Three components fail for different reasons: an unknown type, a type that is no
        // component, and a constructor that throws. The fourth is valid but carries one unknown
        // member and one value of the wrong kind.
        var bundle = ContentBundle.Parse(ContentBundle.Write([new("T", """
            { "name": "Root", "components": [
                { "type": "Game.Missing.Component" },
                { "type": "System.String" },
                { "type": "GameShell.Engine.Tests.Content.FailingProbe" },
                { "type": "Bramble.Ui.UiText", "values": { "Text": "kept", "NoSuchMember": 1, "FontSize": "big" } } ] }
            """)]), "game.bramble3d");

        Assert.Null(bundle.Instantiate("GameStart"));
        var root = bundle.Instantiate("T")!;
        host.Step();

        // Warnings and errors are collected together, so the test fixes the wording of the
        // messages but not which of the two levels each one has.
        var errors = host.Memory.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains("'GameStart'", StringComparison.Ordinal) && m.Contains("game.bramble3d", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("'Game.Missing.Component'", StringComparison.Ordinal) && m.Contains("cannot be found", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("'System.String'", StringComparison.Ordinal) && m.Contains("not a concrete component", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("FailingProbe", StringComparison.Ordinal) && m.Contains("constructor failed", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("NoSuchMember", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("UiText.FontSize", StringComparison.Ordinal));
        // The good value survives although its two neighbours in the same "values" object were
        // rejected.
        Assert.Equal("kept", root.GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// Each row pairs a faulty file with a part of the expected message. From the fourth row on,
    /// the format name is right, so the fault lies deeper: version, templates, then the contents of
    /// a template or picture.
    /// </summary>
    public static TheoryData<string, string> NotBundles => new()
    {
        { "plain text", "is not JSON" },
        { "[]", "not a JSON object" },
        { "{\"format\":\"bramble-scene\",\"version\":1}", "\"format\"" },
        { "{\"format\":\"bramble-content-bundle\",\"version\":9,\"templates\":{}}", "version" },
        { "{\"format\":\"bramble-content-bundle\",\"version\":1}", "\"templates\"" },
        { "{\"format\":\"bramble-content-bundle\",\"version\":1,\"templates\":{\"T\":{\"active\":true}}}", "template 'T': \"name\"" },
        { "{\"format\":\"bramble-content-bundle\",\"version\":1,\"templates\":{\"T\":{\"name\":\"a\",\"children\":{}}}}", "\"children\" must be an array" },
        { "{\"format\":\"bramble-content-bundle\",\"version\":1,\"templates\":{\"T\":{\"name\":\"a\",\"components\":[{\"values\":{}}]}}}", "components[0]: \"type\"" },
        { "{\"format\":\"bramble-content-bundle\",\"version\":1,\"templates\":{},\"pictures\":{\"p\":\"aGVsbG8=\"}}", "picture 'p' is not a PNG" },
        { "{\"format\":\"bramble-content-bundle\",\"version\":1,\"templates\":{},\"pictures\":{\"p\":\"***\"}}", "picture 'p' must be base64" },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Files_not_of_the_format_are_refused_naming_the_fault(string content, string named)
    {
        // TryParse reports the fault through its error text and leaves the bundle null; the
        // message also has to carry the file name given by the caller.
        Assert.False(ContentBundle.TryParse(Encoding.UTF8.GetBytes(content), "x.bramble3d", out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains(named, error, StringComparison.Ordinal);
        Assert.Contains("x.bramble3d", error, StringComparison.Ordinal);
    }
}
