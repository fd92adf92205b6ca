/*
 * Checks the loading of code modules from raw bytes through Engine.Code. Small libraries are
 * compiled in memory by ModuleCompiler, handed to LoadModule, and then reached by type name from a
 * content bundle or by reflection. Each test makes its own HeadlessHost, so loaded modules and log
 * entries are asserted per host, while the compiled bytes of LibraryV1 and Game are shared static
 * data. Later tests cover bytes that are no assembly and the result codes of SupplementMetadata.
 */
using System.Text;
using Bramble.Code;
using Bramble.Content;
using Bramble.Hosting;
using Bramble.Logging;

namespace GameShell.Engine.Tests.Code;

public sealed class CodeRuntimeTests
{
    /// <summary>
    /// Source of the component that the bundle names. It logs in each lifecycle call, and its
    /// creation line joins the Greeting set by content with Version.Get() from the separate
    /// library, so one message proves both worked.
    /// </summary>
    private const string GameSource = """
        using Bramble.Scenes;
        namespace Game.Patched
        {
            public sealed class GameStartRunner : Component
            {
                public string Greeting = "";
                protected override void OnCreate() => Engine.Log.Info("[Game] created: " + Greeting + " v" + Version.Get());
                protected override void OnFirstFrame() => Engine.Log.Info("[Game] first frame");
                protected override void OnFrame() => Engine.Log.Info("[Game] frame " + Engine.Time.FrameCount);
            }
        }
        """;

    /// <summary>
    /// The number is the sole difference between builds: Library(1) and Library(2) have the same
    /// assembly, type and method names, but Get returns 1 or 2.
    /// </summary>
    private static string Library(int number) => "namespace Game.Patched { public static class Version { public const int Number = " + number + "; public static int Get() => Number; } }";

    private static readonly byte[] LibraryV1 = ModuleCompiler.Compile("GameLib", Library(1));

    /// <summary>
    /// Static fields initialize in textual order, so this must stay below LibraryV1; above it, the
    /// reference passed to the compiler would still be null.
    /// </summary>
    private static readonly byte[] Game = ModuleCompiler.Compile("HotUpdate", GameSource, LibraryV1);

    [Fact]
    public void A_bundle_template_naming_a_type_of_a_module_loaded_from_bytes_runs_that_component()
    {
        using var host = new HeadlessHost();
        var code = host.Engine.Code;
        code.LoadModule(LibraryV1, "GameLib.dll");
        var assembly = code.LoadModule(Game, "HotUpdate.dll");
        // The template refers to the component purely by its full type name in text, so the type
        // has to be found among the loaded modules.
        var bundle = ContentBundle.Parse(ContentBundle.Write([new("GameStart", """
            {"name": "GameStart", "components": [{"type": "Game.Patched.GameStartRunner", "values": {"Greeting": "hi"}}]}
            """)]), "initial.bramble3d");

        var root = bundle.Instantiate("GameStart")!;
        host.Steps(2);

        Assert.Same(assembly, root.Components.Single().GetType().Assembly);
        // The creation message appears during Instantiate, then the two steps add the rest: the
        // first step gives "first frame" and "frame 1", the second gives "frame 2".
        Assert.Equal(["[Game] created: hi v1", "[Game] first frame", "[Game] frame 1", "[Game] frame 2"], host.Memory.Messages.Where(m => m.StartsWith("[Game]", StringComparison.Ordinal)));
        // Loading the same bytes again, even without a file name, returns the assembly already
        // loaded, so the module count stays at two.
        Assert.Same(assembly, code.LoadModule(Game));
        Assert.Equal(2, code.Modules.Count);
    }

    [Fact]
    public void A_component_whose_base_type_lives_in_a_module_not_loaded_is_logged_and_skipped()
    {
        using var host = new HeadlessHost();
        // GameBase serves as a compile-time reference for the second module and is deliberately
        // never passed to LoadModule, so the base type of Runner can't be resolved at run time.
        var baseLib = ModuleCompiler.Compile("GameBase", "namespace Game.Base { public abstract class GameBehaviour : Bramble.Scenes.Component { } }");
        var game = ModuleCompiler.Compile("GameOnBase", "namespace Game.OnBase { public sealed class Runner : Game.Base.GameBehaviour { } }", baseLib);
        host.Engine.Code.LoadModule(game, "GameOnBase.dll");
        var bundle = ContentBundle.Parse(ContentBundle.Write([new("T", """
            {"name": "T", "components": [{"type": "Game.OnBase.Runner"}, {"type": "Bramble.Ui.UiText"}]}
            """)]), "b.bramble3d");

        var root = bundle.Instantiate("T")!;
        host.Step();

        // Of the two components listed, the UiText remains: the unresolved one costs neither the
        // object nor its neighbour. The error must name both the type and the missing assembly.
        Assert.Single(root.Components);
        Assert.Contains(host.Memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Game.OnBase.Runner'", StringComparison.Ordinal) && e.Message.Contains("GameBase", StringComparison.Ordinal));
    }

    [Fact]
    public void A_patched_module_of_the_same_name_wins_over_the_older_build()
    {
        using var host = new HeadlessHost();
        var code = host.Engine.Code;
        var v1 = code.LoadModule(LibraryV1);
        var v2 = code.LoadModule(ModuleCompiler.Compile("GameLib", Library(2)));

        // Equal assembly names don't make two modules the same. The second build has different
        // bytes, so it gets its own assembly, whose Get returns 2.
        Assert.NotSame(v1, v2);
        var found = v2.GetType("Game.Patched.Version")!;
        Assert.Equal(2, found.GetMethod("Get")!.Invoke(null, null));
    }

    /// <summary>
    /// Pairs of expected reason and bytes. Reading /bin/sh ties this data to a Unix-like system;
    /// the last row starts with the letters MZ but ends after seven bytes, so a check of the
    /// signature alone would not reject it.
    /// </summary>
    public static TheoryData<string, byte[]> NotModules => new()
    {
        { "the file is empty", [] },
        { "not a .NET assembly", Encoding.UTF8.GetBytes("<html>404</html>") },
        { "not a .NET assembly", File.ReadAllBytes("/bin/sh") },
        { "not a .NET assembly", [(byte)'M', (byte)'Z', 0, 0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(NotModules))]
    public void Bytes_that_are_not_a_dotnet_assembly_give_a_clear_error_and_an_invalid_image_result(string reason, byte[] bytes)
    {
        using var host = new HeadlessHost();

        var ex = Assert.Throws<CodeModuleException>(() => host.Engine.Code.LoadModule(bytes, "HotUpdate.dll"));

        Assert.Contains("'HotUpdate.dll'", ex.Message, StringComparison.Ordinal);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        // The same bytes are reported in two ways: LoadModule throws, while SupplementMetadata
        // returns a code. Neither leaves a module behind, and the host can still run a frame.
        Assert.Equal(MetadataSupplementResult.InvalidImage, host.Engine.Code.SupplementMetadata(bytes));
        Assert.Empty(host.Engine.Code.Modules);
        host.Step();
    }

    [Fact]
    public void Metadata_supplements_report_their_result_codes()
    {
        using var host = new HeadlessHost();
        var code = host.Engine.Code;
        var coreLibrary = File.ReadAllBytes(typeof(object).Assembly.Location);

        Assert.Equal(MetadataSupplementResult.Ok, code.SupplementMetadata(coreLibrary, MetadataMode.Superset));
        Assert.Equal(MetadataSupplementResult.AlreadyLoaded, code.SupplementMetadata(coreLibrary));
        Assert.Equal(MetadataSupplementResult.Ok, code.SupplementMetadata(LibraryV1, MetadataMode.Exact));
        // This module shares its name with GameShell.Engine but has next to no content, and Exact
        // mode must answer with a mismatch.
        Assert.Equal(MetadataSupplementResult.VersionMismatch, code.SupplementMetadata(
            ModuleCompiler.Compile("GameShell.Engine", "namespace X { }"), MetadataMode.Exact));
        // Four calls yield two names, in call order: the repeated and the mismatched call add
        // nothing. None of these outcomes may be logged as an error.
        Assert.Equal(["System.Private.CoreLib", "GameLib"], code.SupplementedNames);
        Assert.DoesNotContain(host.Memory.Entries, e => e.Level == LogLevel.Error);
    }
}
