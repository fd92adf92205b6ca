/*
 * Checks the layer table for names no row defines, then checks each project's folder, kind and
 * references against its row. Breaches collects all findings as text instead of stopping at the
 * first, in the order of the rows and then of the projects, so callers can compare the whole list.
 */
namespace GameShell.Architecture.Tests;

/// <summary>Judges project references against the layer table.</summary>
public static class LayerRules
{
    /// <summary>Every breach of <paramref name="table"/> by <paramref name="projects"/>, one line each; empty when there is none.</summary>
    public static IReadOnlyList<string> Breaches(IReadOnlyList<LayerRow> table, IReadOnlyList<ProjectFile> projects)
    {
        var breaches = new List<string>();
        // Paths must be unique, as ToDictionary throws on a repeated key, and references must
        // match them exactly, including case.
        var byPath = projects.ToDictionary(p => p.Path, StringComparer.Ordinal);
        LayerRow? RowOf(ProjectFile p) => table.FirstOrDefault(r => r.Holds(p.Folder));
        foreach (var row in table.Where(r => r.MayReference is not null))
        {
            breaches.AddRange(row.MayReference!.Where(n => table.All(r => r.Name != n)).Select(n => $"layer {row.Name} may reference \"{n}\", which no row names"));
        }
        foreach (var project in projects)
        {
            var row = RowOf(project);
            if (row is null)
            {
                breaches.Add($"{project.Path}: no row of the layer table holds its folder {project.Folder}");
                continue;
            }
            // Only "executable" and "library" fix the output type; test and build-step projects
            // may build either.
            if (row.Kind == "executable" && !project.IsExecutable)
            {
                breaches.Add($"{project.Path}: the layer table says {row.Name} is an executable, the project builds a library");
            }
            if (row.Kind is "library" && project.IsExecutable)
            {
                breaches.Add($"{project.Path}: the layer table says {row.Name} is a library, the project builds an executable");
            }
            foreach (string reference in project.References)
            {
                if (!byPath.TryGetValue(reference, out var target))
                {
                    breaches.Add($"{project.Path} → {reference}: no such project");
                    continue;
                }
                var targetRow = RowOf(target);
                // A target without a row is reported on its own turn in the outer loop, so it is
                // not reported again for each reference to it.
                if (targetRow is null)
                {
                    continue;
                }
                // Null allows every layer and an empty set allows none. A layer's own name gets no
                // exception: it has to be listed too.
                if (row.MayReference is { } allowed && !allowed.Contains(targetRow.Name))
                {
                    breaches.Add($"{project.Path} → {reference}: {row.Name} may not reference {targetRow.Name} (it may reference {Describe(allowed)})");
                }
                // Separate from the layer check, so one reference can yield two breaches.
                if (target.IsExecutable && !row.MayReferenceExecutables)
                {
                    breaches.Add($"{project.Path} → {reference}: {row.Name} references the executable {targetRow.Name}; only test and build-step projects may");
                }
            }
        }
        return breaches;
    }

    /// <summary>
    /// Sorted because a set has no dependable order and the tests compare the whole message.
    /// </summary>
    private static string Describe(IReadOnlySet<string> allowed) =>
        allowed.Count == 0 ? "nothing" : string.Join(", ", allowed.Order(StringComparer.Ordinal));
}
