namespace GameShell.PatchServer.Releases;

/// <summary>
/// Where the hot-patch service reads releases from: a server folder (<see cref="ReleaseStore"/>, read per
/// query) or a bucket (<see cref="GameShell.PatchServer.Bucket.BucketReleaseSource"/>, an in-memory snapshot).
/// Called on request threads; implementations are thread-safe.
/// </summary>
public interface IReleaseSource
{
    /// <summary>The release index to answer from.</summary>
    /// <exception cref="InvalidDataException">No readable index is available.</exception>
    /// <exception cref="IOException">The index could not be read.</exception>
    ReleaseIndex ReadIndex();

    /// <summary>The version record text of <paramref name="release"/>, exactly as published.</summary>
    /// <exception cref="IOException">The record is missing or unreadable.</exception>
    /// <exception cref="ArgumentException">The id is not a plain name.</exception>
    string ReadRecord(string release);

    /// <summary>The studio's signed statement of <paramref name="release"/> on <paramref name="channel"/>, or null when there is none.</summary>
    /// <exception cref="InvalidDataException">The statement is larger than <see cref="ReleaseStatementFiles.MaxBytes"/>.</exception>
    /// <exception cref="IOException">The statement could not be read.</exception>
    string? ReadStatement(string channel, string release);

    /// <summary>What the health endpoint shows: whether answers are current, and why not.</summary>
    ReleaseSourceHealth Health { get; }
}
