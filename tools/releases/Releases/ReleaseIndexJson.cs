using System.Text.Json;

namespace GameShell.PatchServer.Releases;

/// <summary>The codec of the release index ("releases.json" in a folder or a bucket).</summary>
public static class ReleaseIndexJson
{
    private static readonly JsonSerializerOptions IndexJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    /// <summary>Reads an index text; <paramref name="where"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The text is not a whole, usable index.</exception>
    public static ReleaseIndex Parse(string text, string where)
    {
        ReleaseIndex? index;
        try
        {
            index = JsonSerializer.Deserialize<ReleaseIndex>(text, IndexJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{where} is not a readable release index: {e.Message}", e);
        }
        if (index is null)
        {
            throw new InvalidDataException($"{where} holds no index");
        }
        if (ProblemOf(index) is { } problem)
        {
            throw new InvalidDataException($"{where} is not a readable release index: {problem}");
        }
        // Dictionaries come back with the default comparer; channel codes match exactly.
        index.Channels = new Dictionary<string, ChannelReleases>(index.Channels, StringComparer.Ordinal);
        return index;
    }

    // The reader fills what the file says, nulls included; every member the service reads must be there.
    private static string? ProblemOf(ReleaseIndex index)
    {
        if (index.Channels is null)
        {
            return "\"channels\" is null";
        }
        foreach (var (channel, releases) in index.Channels)
        {
            if (releases is null)
            {
                return $"channel '{channel}' is null";
            }
            if (releases.History is null)
            {
                return $"channel '{channel}' has a null \"history\"";
            }
            if (releases.History.Any(r => !ReleaseName.IsPlain(r)))
            {
                return $"channel '{channel}' has a release id in \"history\" that is null or not a plain name";
            }
            if (releases.Staged is { } staged && (!ReleaseName.IsPlain(staged.Release) || staged.Percent is < 0 or > 100))
            {
                return $"channel '{channel}' has a staged rollout without a plain release id or with a share outside 0 to 100";
            }
        }
        return null;
    }

    /// <summary>Writes an index as text.</summary>
    public static string Write(ReleaseIndex index) => JsonSerializer.Serialize(index, IndexJson);
}
