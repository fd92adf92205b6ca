namespace GameShell.Launcher;

/// <summary>The installed record's file: written crash-safe, compared without rewriting. Any thread.</summary>
internal static class RecordFile
{
    /// <summary>
    /// Writes <paramref name="text"/> beside <paramref name="path"/>, flushes it to disk and moves it into place, so a
    /// crash leaves either the old or the new record.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written or moved.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        try
        {
            // On the disk before the move: a power loss after it must not leave an empty record in place.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(new System.Text.UTF8Encoding(false).GetBytes(text));
                file.Flush(flushToDisk: true);
            }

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

    /// <summary>Whether <paramref name="path"/> holds exactly <paramref name="text"/>.</summary>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    public static bool Holds(string path, string text) => File.Exists(path) && string.Equals(File.ReadAllText(path), text, StringComparison.Ordinal);
}
