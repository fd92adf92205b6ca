namespace GameShell.PatchServer.Releases;

/// <summary>
/// The studio's release statements beside the index of a server folder: "statements/&lt;channel&gt;/&lt;release&gt;.json",
/// the latest statement made for that release on that channel. The packer writes them (temporary name, then moved,
/// before the index points at the release); the service only reads and carries them, and holds no key.
/// </summary>
public sealed class ReleaseStatementFiles
{
    /// <summary>Folder of the statements below the server folder.</summary>
    public const string FolderName = "statements";

    /// <summary>Largest statement file carried; a real one is about 400 bytes.</summary>
    public const int MaxBytes = 16 * 1024;

    /// <summary>Statements of the server folder at <paramref name="root"/>.</summary>
    public ReleaseStatementFiles(string root)
    {
        Root = Path.Combine(Path.GetFullPath(root), FolderName);
    }

    /// <summary>The statements folder.</summary>
    public string Root { get; }

    /// <summary>The path of the statement of <paramref name="release"/> on <paramref name="channel"/>, or null when either is not a plain name.</summary>
    public string? PathOf(string channel, string release) =>
        ReleaseName.IsPlain(channel) && ReleaseName.IsPlain(release) ? Path.Combine(Root, channel, release + ".json") : null;

    /// <summary>The statement text of <paramref name="release"/> on <paramref name="channel"/>, or null when there is none.</summary>
    /// <exception cref="InvalidDataException">The file is larger than <see cref="MaxBytes"/>.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public string? Read(string channel, string release)
    {
        var path = PathOf(channel, release);
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        if (new FileInfo(path).Length > MaxBytes)
        {
            throw new InvalidDataException($"the statement of release '{release}' on channel '{channel}' is larger than {MaxBytes} bytes");
        }

        return File.ReadAllText(path);
    }

    /// <summary>The statement texts of every release of <paramref name="channel"/>.</summary>
    public IEnumerable<string> ReadChannel(string channel)
    {
        var folder = ReleaseName.IsPlain(channel) ? Path.Combine(Root, channel) : null;
        if (folder is null || !Directory.Exists(folder))
        {
            yield break;
        }

        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            if (new FileInfo(file).Length <= MaxBytes)
            {
                yield return File.ReadAllText(file);
            }
        }
    }

    /// <summary>Replaces the statement of <paramref name="release"/> on <paramref name="channel"/> atomically.</summary>
    /// <exception cref="ArgumentException">Channel or release is not a plain name.</exception>
    public void Write(string channel, string release, string statementText)
    {
        var path = PathOf(channel, release) ?? throw new ArgumentException($"channel '{channel}' or release '{release}' is not a plain name (letters, digits, '.', '-', '_')");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, statementText);
        File.Move(temp, path, overwrite: true);
    }
}
