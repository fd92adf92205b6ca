namespace GameShell.Launcher;

/// <summary>
/// The statement accepted with the installed record: "HotUpdateConfig.statement.json" beside
/// "HotUpdateConfig.json" in the persistent data folder, written at commit (temporary name, then moved).
/// Its version is the floor below which no target record is accepted again.
/// </summary>
public static class AcceptedStatementFile
{
    /// <summary>File name in the persistent data folder.</summary>
    public const string FileName = "HotUpdateConfig.statement.json";

    /// <summary>The stored statement text, or null when there is none or it cannot be read.</summary>
    public static string? Read(string persistentPath, out string? problem)
    {
        problem = null;
        var path = Path.Combine(persistentPath, FileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>Stores <paramref name="statementText"/> as the accepted statement.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public static void Write(string persistentPath, string statementText)
    {
        var path = Path.Combine(persistentPath, FileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, statementText);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // Left behind only when writing or moving failed.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
