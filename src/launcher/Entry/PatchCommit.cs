using Bramble.Logging;

namespace GameShell.Launcher;

/// <summary>
/// The commit of a verified download pass: the target record written compact as the installed record (an unchanged
/// record is not rewritten, so a read-only folder holding it still enters the game), then the update marker removed.
/// Any thread (the launcher writes on a worker); the caller shows the dialogs.
/// </summary>
internal sealed class PatchCommit(Logger log, string persistentPath)
{
    /// <summary>Writes <paramref name="target"/> as the installed record; false (logged, nothing committed) when that fails.</summary>
    public bool TryWriteRecord(HotUpdateConfig target, out Exception? failure)
    {
        ArgumentNullException.ThrowIfNull(target);
        var recordPath = Path.Combine(persistentPath, GameEntry.HotUpdateConfgFileName);
        var committed = target.ToJson(indented: false);
        try
        {
            if (!RecordFile.Holds(recordPath, committed))
            {
                RecordFile.Write(recordPath, committed);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is committed: the old record stays, and the next start plans again from it.
            log.Error("[GameEntry]: writing the installed record failed, nothing is committed: " + ex.Message);
            failure = ex;
            return false;
        }

        failure = null;
        return true;
    }

    /// <summary>Removes the update marker after the record is written; a failure is logged only.</summary>
    public void ClearMarker()
    {
        if (!UpdateMarker.IsSet(persistentPath))
        {
            return;
        }

        try
        {
            UpdateMarker.Clear(persistentPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The marker then holds the committed record, which a later start recognises as committed.
            log.Error("[GameEntry]: removing the update marker failed: " + ex.Message);
        }
    }
}
