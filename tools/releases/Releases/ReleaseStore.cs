namespace GameShell.PatchServer.Releases;

/// <summary>
/// A server folder: "releases.json" (the <see cref="ReleaseIndex"/>), "releases/&lt;id&gt;/HotUpdateConfig.json"
/// (one version record per release) and "content/" (the archives the content hosts serve).
/// The index is replaced atomically, so a running service always reads a whole index.
/// Not safe for two writers at once; the service only reads.
/// </summary>
public sealed class ReleaseStore : IReleaseSource
{
    /// <summary>File name of the index in the server folder.</summary>
    public const string IndexFileName = "releases.json";

    /// <summary>File name of a release's version record.</summary>
    public const string RecordFileName = "HotUpdateConfig.json";

    /// <summary>Opens (without creating) the server folder at <paramref name="root"/>.</summary>
    public ReleaseStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>The server folder.</summary>
    public string Root { get; }

    /// <summary>The folder the content hosts serve.</summary>
    public string ContentRoot => Path.Combine(Root, "content");

    /// <summary>Path of the index file.</summary>
    public string IndexPath => Path.Combine(Root, IndexFileName);

    /// <summary>Path of the version record of release <paramref name="release"/>.</summary>
    /// <exception cref="ArgumentException">The id is not a plain folder name.</exception>
    public string RecordPath(string release)
    {
        if (!ReleaseName.IsPlain(release))
        {
            throw new ArgumentException($"release id '{release}' is not a plain name (letters, digits, '.', '-', '_')", nameof(release));
        }
        return Path.Combine(Root, "releases", release, RecordFileName);
    }

    /// <summary>Reads the index; a folder without one has no channels.</summary>
    /// <exception cref="InvalidDataException">The index file is not a readable index.</exception>
    public ReleaseIndex ReadIndex()
    {
        string text;
        try
        {
            text = File.ReadAllText(IndexPath);
        }
        catch (FileNotFoundException)
        {
            return new ReleaseIndex();
        }
        catch (DirectoryNotFoundException)
        {
            return new ReleaseIndex();
        }
        return ReleaseIndexJson.Parse(text, IndexPath);
    }

    /// <summary>Replaces the index file atomically.</summary>
    public void WriteIndex(ReleaseIndex index)
    {
        Directory.CreateDirectory(Root);
        string temp = IndexPath + ".tmp";
        File.WriteAllText(temp, ReleaseIndexJson.Write(index));
        File.Move(temp, IndexPath, overwrite: true);
    }

    /// <summary>
    /// The release id that player <paramref name="puid"/> of channel <paramref name="channel"/> is to run:
    /// the staged release when the player's bucket falls inside its share, else the current one;
    /// null for a channel the index does not know or that has no release.
    /// </summary>
    public static string? Resolve(ReleaseIndex index, string channel, string puid)
    {
        if (!index.Channels.TryGetValue(channel, out var releases))
        {
            return null;
        }
        var staged = releases.Staged;
        if (staged is not null && staged.Percent > 0 && RolloutBucket.IsIn(staged.Release, puid, staged.Percent))
        {
            return staged.Release;
        }
        return releases.Current;
    }

    /// <summary>
    /// Stores the record text of a new release. Publishing the same text again is accepted;
    /// another text under an existing id is refused so a published release never changes under players.
    /// </summary>
    /// <exception cref="InvalidOperationException">The id already holds a different record.</exception>
    public void AddRelease(string release, string recordText)
    {
        string path = RecordPath(release);
        if (File.Exists(path))
        {
            if (File.ReadAllText(path) == recordText)
            {
                return;
            }
            throw new InvalidOperationException($"release '{release}' is already published with a different record; choose a new release id");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        File.WriteAllText(temp, recordText);
        File.Move(temp, path);
    }

    /// <summary>Makes <paramref name="release"/> current for <paramref name="channel"/> (a staged rollout of it ends).</summary>
    public void Promote(string channel, string release)
    {
        RequirePublished(release);
        var index = ReadIndex();
        ReleaseIndexChanges.Promote(index, channel, release);
        WriteIndex(index);
    }

    /// <summary>Offers <paramref name="release"/> to <paramref name="percent"/> percent of the channel's players.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The share is not 1 to 99.</exception>
    public void Stage(string channel, string release, int percent)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(percent, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, 99);
        RequirePublished(release);
        var index = ReadIndex();
        ReleaseIndexChanges.Stage(index, channel, release, percent);
        WriteIndex(index);
    }

    /// <summary>Makes the channel's staged release current for every player; returns its id.</summary>
    /// <exception cref="InvalidOperationException">Unknown channel, or no staged rollout.</exception>
    public string PromoteStaged(string channel)
    {
        var index = ReadIndex();
        string release = ReleaseIndexChanges.PromoteStaged(index, channel);
        RequirePublished(release);
        WriteIndex(index);
        return release;
    }

    /// <summary>
    /// Ends a staged rollout if there is one; otherwise makes the previous release current again.
    /// Returns what the channel's players now receive.
    /// </summary>
    /// <exception cref="InvalidOperationException">Unknown channel, or nothing to go back to.</exception>
    public string Rollback(string channel)
    {
        var index = ReadIndex();
        string current = ReleaseIndexChanges.Rollback(index, channel);
        WriteIndex(index);
        return current;
    }

    /// <inheritdoc/>
    public string ReadRecord(string release) => File.ReadAllText(RecordPath(release));

    /// <inheritdoc/>
    public string? ReadStatement(string channel, string release) => new ReleaseStatementFiles(Root).Read(channel, release);

    /// <inheritdoc/>
    public ReleaseSourceHealth Health => new("ok", "folder " + Root, null, null, null);

    private void RequirePublished(string release)
    {
        if (!File.Exists(RecordPath(release)))
        {
            throw new InvalidOperationException($"release '{release}' is not published in {Root}");
        }
    }
}
