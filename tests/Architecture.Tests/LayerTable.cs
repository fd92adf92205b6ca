namespace GameShell.Architecture.Tests;

/// <summary>One row of the layer table in docs/architecture.md.</summary>
/// <param name="Name">The layer's name, as other rows' "May reference" columns spell it.</param>
/// <param name="Folder">The project's folder from the repository root, or "tests/*" for every project one folder below "tests".</param>
/// <param name="Kind">"executable", "library", "build step" or "tests".</param>
/// <param name="MayReference">Layers the row's projects may reference; null for any.</param>
public sealed record LayerRow(string Name, string Folder, string Kind, IReadOnlySet<string>? MayReference)
{
    /// <summary>Test and build-step projects may reference executables: they host or run them, they link no product code to them.</summary>
    public bool MayReferenceExecutables => Kind is "tests" or "build step";

    /// <summary>Whether the project in <paramref name="projectFolder"/> (from the repository root, "/" separated) belongs to this row.</summary>
    public bool Holds(string projectFolder) => Folder.EndsWith("/*", StringComparison.Ordinal)
        ? projectFolder.StartsWith(Folder[..^1], StringComparison.Ordinal) && !projectFolder[(Folder.Length - 1)..].Contains('/', StringComparison.Ordinal)
        : projectFolder == Folder;
}

/// <summary>Reads the layer table: the first Markdown table under the heading "## Layers".</summary>
public static class LayerTable
{
    /// <summary>The rows of the table in <paramref name="markdown"/>.</summary>
    /// <exception cref="InvalidDataException">There is no such table, or it lacks a column.</exception>
    public static IReadOnlyList<LayerRow> Parse(string markdown)
    {
        var lines = markdown.ReplaceLineEndings("\n").Split('\n');
        int heading = Array.FindIndex(lines, l => l.Trim() == "## Layers");
        if (heading < 0)
        {
            throw new InvalidDataException("no heading \"## Layers\"");
        }
        var table = lines.Skip(heading + 1)
            .SkipWhile(l => !l.TrimStart().StartsWith('|'))
            .TakeWhile(l => l.TrimStart().StartsWith('|'))
            .Select(Cells)
            .ToList();
        if (table.Count < 3)
        {
            throw new InvalidDataException("no table under \"## Layers\"");
        }
        var header = table[0];
        int Column(string name) => header.IndexOf(name) is var i and >= 0 ? i : throw new InvalidDataException($"the layer table has no column \"{name}\"");
        int layer = Column("Layer"), folder = Column("Folder"), kind = Column("Kind"), may = Column("May reference");
        return table.Skip(2).Select(row => new LayerRow(row[layer], row[folder], row[kind], References(row[may]))).ToList();
    }

    private static List<string> Cells(string line) =>
        line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToList();

    private static HashSet<string>? References(string cell) => cell switch
    {
        "any" => null,
        "—" or "-" or "" => [],
        _ => cell.Split(',').Select(n => n.Trim()).ToHashSet(StringComparer.Ordinal),
    };
}
