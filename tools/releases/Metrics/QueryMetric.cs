namespace GameShell.PatchServer.Metrics;

/// <summary>The service's query counter as named in its metrics exposition, which the release console reads.</summary>
public static class QueryMetric
{
    /// <summary>Name of the query counter in the exposition.</summary>
    public const string Name = "gameshell_hotpatch_queries_total";
}
