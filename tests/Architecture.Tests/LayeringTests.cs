/*
 * Holds the repository's real projects to the layer table in its architecture document, and tests
 * the checker itself on a small made-up table. Both ways run the same path: LayerTable.Parse turns
 * Markdown into rows, and LayerRules.Breaches returns the messages to compare. The made-up cases
 * build their projects in memory and change the sample table by text replacement.
 */
namespace GameShell.Architecture.Tests;

/// <summary>Every project reference follows the layer table of docs/architecture.md.</summary>
public sealed class LayeringTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file, so the
    /// test does not depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no GameShell.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_project_reference_follows_the_layer_table()
    {
        string root = RepoRoot();
        var table = LayerTable.Parse(File.ReadAllText(Path.Combine(root, "docs", "architecture.md")));
        var projects = ProjectFile.All(root);

        var breaches = LayerRules.Breaches(table, projects);

        Assert.True(breaches.Count == 0, "docs/architecture.md's layer table is broken by:\n" + string.Join("\n", breaches));
        // Guards against an empty search: with no projects found there would be no breaches
        // either, and the check above would pass without having judged anything.
        Assert.Contains(projects, p => p.Path == "src/records/GameShell.Records.csproj");
    }

    /// <summary>
    /// Covers the special cells: "—" lets low reference nothing and "any" lifts the limit for
    /// tests. Other tests replace exact pieces of this text, so a reworded row must be changed
    /// there too, or their Replace finds nothing.
    /// </summary>
    private const string Table = """
        # Title

        ## Layers

        | Layer | Folder | Kind | May reference |
        | --- | --- | --- | --- |
        | top | src/top | executable | low |
        | low | src/low | library | — |
        | tool | tools/tool | executable | low |
        | step | src/step | build step | top, tool |
        | tests | tests/* | tests | any |

        ## Next
        """;

    private static ProjectFile Project(string path, bool exe, params string[] references) => new(path, exe, references);

    /// <summary>
    /// Each row gives a project and the exact messages it must cause, in order; an empty list means
    /// that it is allowed. An upward reference to an executable causes two messages, one from each
    /// check.
    /// </summary>
    public static TheoryData<ProjectFile, string[]> Arrows => new()
    {
        { Project("src/top/Top.csproj", true, "src/low/Low.csproj"), [] },
        { Project("src/low/Low.csproj", false, "src/top/Top.csproj"), ["src/low/Low.csproj → src/top/Top.csproj: low may not reference top (it may reference nothing)", "src/low/Low.csproj → src/top/Top.csproj: low references the executable top; only test and build-step projects may"] },
        { Project("src/top/Top.csproj", true, "tools/tool/Tool.csproj"), ["src/top/Top.csproj → tools/tool/Tool.csproj: top may not reference tool (it may reference low)", "src/top/Top.csproj → tools/tool/Tool.csproj: top references the executable tool; only test and build-step projects may"] },
        { Project("src/step/Step.csproj", false, "src/top/Top.csproj", "tools/tool/Tool.csproj"), [] },
        { Project("tests/Low.Tests/Low.Tests.csproj", false, "tools/tool/Tool.csproj", "src/low/Low.csproj"), [] },
        { Project("tests/Low.Tests/Deeper/X.csproj", false), ["tests/Low.Tests/Deeper/X.csproj: no row of the layer table holds its folder tests/Low.Tests/Deeper"] },
        { Project("src/other/Other.csproj", false), ["src/other/Other.csproj: no row of the layer table holds its folder src/other"] },
        { Project("src/low/Low.csproj", true), ["src/low/Low.csproj: the layer table says low is a library, the project builds an executable"] },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void A_wrong_arrow_or_an_unknown_project_is_named(ProjectFile project, string[] expected)
    {
        var table = LayerTable.Parse(Table);
        // The project under test replaces the stock one with the same path, since Breaches throws
        // on duplicate paths. The stock projects have no references, so every message comes from
        // the tested one.
        var others = new[] { Project("src/top/Top.csproj", true), Project("src/low/Low.csproj", false), Project("tools/tool/Tool.csproj", true) }
            .Where(p => p.Path != project.Path);

        var breaches = LayerRules.Breaches(table, [.. others, project]);

        Assert.Equal(expected, breaches);
    }

    [Fact]
    public void A_reference_to_an_executable_is_refused_even_where_the_layer_allows_it()
    {
        // With tool now allowed for low, the layer check passes and only the rule on executables
        // is left to object.
        var table = LayerTable.Parse(Table.Replace("| low | src/low | library | — |", "| low | src/low | library | tool |", StringComparison.Ordinal));

        var breaches = LayerRules.Breaches(table, [Project("src/low/Low.csproj", false, "tools/tool/Tool.csproj"), Project("tools/tool/Tool.csproj", true)]);

        Assert.Equal(["src/low/Low.csproj → tools/tool/Tool.csproj: low references the executable tool; only test and build-step projects may"], breaches);
    }

    [Fact]
    public void A_table_without_a_column_or_naming_an_unknown_layer_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => LayerTable.Parse(Table.Replace("May reference", "Uses", StringComparison.Ordinal)));
        // Parse accepts the unknown name "lower"; Breaches reports it from the table alone, even
        // with no projects.
        var table = LayerTable.Parse(Table.Replace("| top | src/top | executable | low |", "| top | src/top | executable | low, lower |", StringComparison.Ordinal));
        Assert.Contains("layer top may reference \"lower\", which no row names", LayerRules.Breaches(table, []));
    }
}
