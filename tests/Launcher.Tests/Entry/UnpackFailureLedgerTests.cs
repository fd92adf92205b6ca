/*
 * Tests the memory that decides whether another download of an archive can help. During a pass,
 * failures are put into Current under the archive's name. Judge then closes the pass, compares
 * them with what it remembers and returns a verdict. Only the same permanent cause twice for the
 * same archive version marks that version as uninstallable, and KnownUninstallable reports it from
 * then on.
 */
using Bramble.Logging;
using Framework.Inner;

namespace GameShell.Launcher.Tests.Entry;

/// <summary>The run's unpack failures on their own: when downloading an archive version again cannot help.</summary>
public sealed class UnpackFailureLedgerTests
{
    private static readonly AssetHotUpdateData Bundle = new() { AssetName = "AssetBundle.zip", AssetVer = "7" };

    public static TheoryData<UnzipFailureKind?, UnzipFailureKind?, bool> Pairs => new()
    {
        // The same permanent cause twice: the version cannot be installed.
        { UnzipFailureKind.WrongPassword, UnzipFailureKind.WrongPassword, true },
        { UnzipFailureKind.UnsupportedMethod, UnzipFailureKind.UnsupportedMethod, true },
        // Another cause, a cause new bytes may mend, or a pass without a cause: downloading again may help.
        { UnzipFailureKind.WrongPassword, UnzipFailureKind.UnsupportedMethod, false },
        { UnzipFailureKind.Damaged, UnzipFailureKind.Damaged, false },
        { UnzipFailureKind.WrongPassword, null, false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_version_that_fails_twice_the_same_permanent_way_is_not_installable(UnzipFailureKind? first, UnzipFailureKind? second, bool uninstallable)
    {
        var ledger = new UnpackFailureLedger();
        var log = new Logger();
        Fail(ledger, first);
        // A first failure never condemns a version, whatever its cause, because there is nothing
        // yet to compare it with.
        Assert.Empty(ledger.Judge([Bundle], log).FailedAgain);
        Fail(ledger, second);

        var verdict = ledger.Judge([Bundle], log);

        // FailedAgain and KnownUninstallable have to agree: the first is the verdict on this pass,
        // the second is what later passes can ask for.
        Assert.Equal(uninstallable, verdict.FailedAgain.Count == 1);
        Assert.Equal(uninstallable ? ["AssetBundle.zip"] : [], ledger.KnownUninstallable([Bundle]));
        // Version 8 of the same archive is not affected, so a newly published version gets its own
        // chance.
        Assert.Empty(ledger.KnownUninstallable([new AssetHotUpdateData { AssetName = "AssetBundle.zip", AssetVer = "8" }]));
        // Judge empties Current, so the next pass starts without the failures of this one.
        Assert.Empty(ledger.Current);
    }

    [Fact]
    public void A_full_disk_and_an_unwritable_folder_are_named_whatever_the_archive()
    {
        var ledger = new UnpackFailureLedger();
        // TextAB.zip is not in the list given to Judge below, yet its full disk is reported: these
        // two causes concern the device and not an archive version.
        ledger.Current["TextAB.zip"] = new UnzipFailure(UnzipFailureKind.NoSpace, "a.txt", "no space");
        ledger.Current["AssetBundle.zip"] = new UnzipFailure(UnzipFailureKind.WriteFailed, null, "read-only");

        var verdict = ledger.Judge([Bundle], new Logger());

        Assert.Equal("no space", verdict.NoSpace?.Message);
        Assert.Equal("read-only", verdict.WriteFailed?.Message);
    }

    /// <summary>
    /// Null stands for a pass in which the archive did not fail, so nothing is recorded.
    /// </summary>
    private static void Fail(UnpackFailureLedger ledger, UnzipFailureKind? kind)
    {
        if (kind is { } k)
        {
            ledger.Current[Bundle.AssetName] = new UnzipFailure(k, null, k.ToString());
        }
    }
}
