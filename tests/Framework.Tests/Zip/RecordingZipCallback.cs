/*
 * Turns each callback of a zip or unzip into text or a value in a list, so that tests can compare
 * whole sequences at once. Calls keeps the unzip events in one order, and Pre and Post are views
 * filtered from it.
 */
using Framework.Inner;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Framework.Tests.Zip;

/// <summary>Records every call; refuses the entries named in <see cref="Refuse"/>.</summary>
internal sealed class RecordingZipCallback : IZipCallback, IUnzipCallback, IUnzipFailureReceiver
{
    /// <summary>
    /// Compared with the entry's full name, case included.
    /// </summary>
    public HashSet<string> Refuse { get; } = [];

    public List<string> Calls { get; } = [];

    public List<bool> Finishes { get; } = [];

    /// <summary>The causes received, in order.</summary>
    public List<UnzipFailure> Failures { get; } = [];

    /// <summary>
    /// Evaluated anew at each enumeration, so it follows later calls; "pre big.bin" gives
    /// "big.bin".
    /// </summary>
    public IEnumerable<string> Pre => Calls.Where(c => c.StartsWith("pre ", StringComparison.Ordinal)).Select(c => c[4..]);

    public IEnumerable<string> Post => Calls.Where(c => c.StartsWith("post ", StringComparison.Ordinal)).Select(c => c[5..]);

    public bool PreZip(ZipEntry entry) => Before(entry);

    public void PostZip(ZipEntry entry) => Calls.Add("post " + entry.Name);

    /// <summary>
    /// Goes to Finishes only, so Calls shows no finish for zipping.
    /// </summary>
    public void FinishAllZip(bool result) => Finishes.Add(result);

    public bool PreUnzip(ZipEntry entry) => Before(entry);

    public void PostUnzip(ZipEntry entry) => Calls.Add("post " + entry.Name);

    public void FinishAllUnzip(bool result)
    {
        Calls.Add("finish " + result);
        Finishes.Add(result);
    }

    public void UnzipFailed(UnzipFailure failure)
    {
        Calls.Add("failed " + failure.Kind);
        Failures.Add(failure);
    }

    /// <summary>
    /// Recorded before the answer is decided, so a refused entry appears in Pre too.
    /// </summary>
    private bool Before(ZipEntry entry)
    {
        Calls.Add("pre " + entry.Name);
        return !Refuse.Contains(entry.Name);
    }
}
