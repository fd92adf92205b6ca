namespace GameShell.Launcher;

/// <summary>
/// Puts a staged archive folder in the place of the installed one: the installed folder is renamed away, the staged
/// one renamed in, the old one removed. Files are only renamed and removed, never written, so files hard-linked
/// between the two folders are never changed in place. The caller has set the update marker: between the two
/// renames the folder is absent, which a start finding the marker treats as an interrupted update. A worker's call.
/// </summary>
public static class DeltaSwitch
{
    /// <summary>Switches <paramref name="staged"/> into <paramref name="installed"/>, using <paramref name="aside"/> (absent) for the old folder.</summary>
    /// <exception cref="IOException">A rename failed; when the second one failed, the old folder was put back if it could be.</exception>
    /// <exception cref="UnauthorizedAccessException">The folders cannot be changed.</exception>
    public static void Run(string staged, string installed, string aside)
    {
        Directory.Move(installed, aside);
        try
        {
            Directory.Move(staged, installed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!Directory.Exists(installed))
            {
                Directory.Move(aside, installed);
            }

            throw;
        }

        Directory.Delete(aside, recursive: true);
    }
}
