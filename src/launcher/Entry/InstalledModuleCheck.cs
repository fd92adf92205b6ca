using Bramble.Logging;

namespace GameShell.Launcher;

/// <summary>The code loader's check of a patched module against the installed record on disk. No state; any thread.</summary>
internal static class InstalledModuleCheck
{
    // Downloaded code runs only when it is exactly what the installed record on disk lists: a module left by an
    // update killed while unpacking (or by anything else) is refused, and the load fails with its name logged.
    /// <summary>Whether <paramref name="bytes"/> are the module <paramref name="fileName"/> as the installed record on disk lists it; a refusal is logged.</summary>
    public static bool IsInstalled(string persistentPath, string fileName, byte[] bytes, Logger log)
    {
        var path = Path.Combine(persistentPath, GameEntry.HotUpdateConfgFileName);
        var installed = File.Exists(path) ? HotUpdateConfig.FromJson(File.ReadAllText(path)) : null;
        var entry = installed?.AllHotUpdateDllsFileMD5Codes.FirstOrDefault(f => string.Equals(f.fileName, fileName, StringComparison.Ordinal));
        if (entry is null)
        {
            log.Error("[GameEntry]: the installed record does not list the patched module " + fileName + "; it is not loaded.");
            return false;
        }

#pragma warning disable CA5351 // MD5 is the digest the version record lists; it checks integrity, not secrecy.
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore CA5351
        if (!string.Equals(digest, entry.md5Code, StringComparison.Ordinal))
        {
            log.Error("[GameEntry]: the patched module " + fileName + " does not match the installed record (" + digest + "); it is not loaded.");
            return false;
        }

        return true;
    }
}
