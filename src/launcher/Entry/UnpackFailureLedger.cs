using System.Collections.Concurrent;
using Bramble.Logging;
using Framework.Inner;

namespace GameShell.Launcher;

/// <summary>
/// The unpack failures of a run: the causes the workers report during a pass, and per archive version
/// ("name@version") the permanent cause of its last failed unpack. A version that fails twice the same permanent way
/// cannot be installed by downloading it again. Main thread, except <see cref="Current"/>, which workers write.
/// </summary>
internal sealed class UnpackFailureLedger
{
    private readonly Dictionary<string, UnzipFailureKind> _permanent = new(StringComparer.Ordinal);
    private readonly HashSet<string> _uninstallable = new(StringComparer.Ordinal);

    /// <summary>Causes of the unpack failures of the current pass, by archive name.</summary>
    public ConcurrentDictionary<string, UnzipFailure> Current { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// After a verification that queued <paramref name="queued"/> again: logs the pass's causes, records the permanent
    /// ones, forgets the pass's causes and says what the dialog must be.
    /// </summary>
    public UnpackVerdict Judge(IReadOnlyList<AssetHotUpdateData> queued, Logger log)
    {
        ArgumentNullException.ThrowIfNull(queued);
        ArgumentNullException.ThrowIfNull(log);
        var failures = Current.ToArray();
        Current.Clear();
        foreach (var (name, failure) in failures)
        {
            log.Error("[GameEntry]: unpacking " + name + " failed (" + failure.Kind + "): " + failure.Message);
        }

        var noSpace = failures.Where(f => f.Value.Kind == UnzipFailureKind.NoSpace).Select(f => f.Value).FirstOrDefault();
        var writeFailed = failures.Where(f => f.Value.Kind == UnzipFailureKind.WriteFailed).Select(f => f.Value).FirstOrDefault();
        var again = new List<string>();
        foreach (var a in queued)
        {
            var key = VersionKey(a);
            if (failures.FirstOrDefault(f => f.Key == a.AssetName).Value is { IsPermanentForSameBytes: true } permanent)
            {
                if (_permanent.TryGetValue(key, out var before) && before == permanent.Kind)
                {
                    _uninstallable.Add(key);
                    again.Add(a.AssetName + " (" + permanent.Kind + ")");
                }

                _permanent[key] = permanent.Kind;
            }
            else
            {
                _permanent.Remove(key);
            }
        }

        return new UnpackVerdict(noSpace, writeFailed, again);
    }

    /// <summary>The archives of <paramref name="queued"/> whose versions already failed twice the same way.</summary>
    public List<string> KnownUninstallable(IEnumerable<AssetHotUpdateData> queued)
        => queued.Where(a => _uninstallable.Contains(VersionKey(a))).Select(a => a.AssetName).ToList();

    private static string VersionKey(AssetHotUpdateData a) => a.AssetName + "@" + a.AssetVer;
}

/// <summary>What a failed verification's unpack causes call for, in this order: a full disk, an unwritable folder, versions that cannot be installed; else another pass.</summary>
/// <param name="NoSpace">An unpack ran out of space.</param>
/// <param name="WriteFailed">An unpack could not write the folder.</param>
/// <param name="FailedAgain">Archives (with their cause) that failed again the same permanent way after a new download.</param>
internal sealed record UnpackVerdict(UnzipFailure? NoSpace, UnzipFailure? WriteFailed, IReadOnlyList<string> FailedAgain);
