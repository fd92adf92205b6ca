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
        if (index?.Channels is null)
        {
            throw new InvalidDataException($"{where} holds no release index");
        }
        foreach (var (channel, releases) in index.Channels)
        {
            if (releases?.History is null || releases.History.Any(r => !ReleaseName.IsPlain(r))
                || releases.Staged is { } staged && (!ReleaseName.IsPlain(staged.Release) || staged.Percent is < 0 or > 100))
            {
                throw new InvalidDataException($"{where} is not a usable release index: channel '{channel}' has a release id that is not a plain name or a share outside 0-100");
            }
        }
        // Dictionaries come back with the default comparer; channel codes match exactly.
        index.Channels = new Dictionary<string, ChannelReleases>(index.Channels, StringComparer.Ordinal);
        return index;
    }

    /// <summary>Writes an index as text.</summary>
    public static string Write(ReleaseIndex index) => JsonSerializer.Serialize(index, IndexJson);
}
