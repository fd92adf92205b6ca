using Bramble;
using GameShell.HotPatch.Statements;
using VeltoNS;

namespace GameShell.Launcher;

/// <summary>
/// The launcher's step between the hot-patch answer and planning: with the studio's keys configured, a target
/// record is let through only with a valid statement (see <see cref="ReleaseStatementCheck"/>), before anything is
/// downloaded; the statement let through is stored with the installed record at commit. Main thread only.
/// </summary>
public sealed class ReleaseStatementGate
{
    private string? _pending;

    /// <summary>Whether the target may be planned; a refusal is logged with its reason.</summary>
    public bool Admit(Engine engine, string recordText, string statementText)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _pending = null;
        var keyring = engine.GetService<ReleaseKeyring>();
        if (keyring is null || keyring.Keys.Count == 0)
        {
            return true;
        }

        var persistent = engine.Paths.PersistentDataPath;
        var storedText = AcceptedStatementFile.Read(persistent, out var readProblem);
        ReleaseStatement? floor = null;
        if (storedText is not null && !ReleaseStatementJson.TryRead(storedText, out floor, out readProblem))
        {
            floor = null;
        }

        if (readProblem is not null)
        {
            engine.Log.Warning("[ReleaseStatement]: the statement accepted before cannot be read, no version floor applies: " + readProblem);
        }

        var channel = VeltoSdk.getInstance().getCgi() ?? string.Empty;
        var refusal = ReleaseStatementCheck.Refusal(keyring.Keys, channel, recordText ?? string.Empty, statementText ?? string.Empty, floor, keyring.Clock.GetUtcNow(), out var accepted);
        if (refusal is not null)
        {
            engine.Log.Error("[ReleaseStatement]: target record refused: " + refusal);
            return false;
        }

        engine.Log.Info("[ReleaseStatement]: accepted version " + accepted!.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " of release " + accepted.Release + " for channel " + accepted.Channel + " (key " + accepted.KeyId + ")");
        _pending = statementText;
        return true;
    }

    /// <summary>Stores the statement let through with the record just committed. A failure is logged: the floor then stays lower.</summary>
    public void Commit(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_pending is null)
        {
            return;
        }

        try
        {
            AcceptedStatementFile.Write(engine.Paths.PersistentDataPath, _pending);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error("[ReleaseStatement]: storing the accepted statement failed: " + ex.Message);
        }

        _pending = null;
    }
}
