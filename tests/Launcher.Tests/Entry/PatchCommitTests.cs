/*
 * Tests the last step of an update, which stores the new version record and removes the marker of
 * an update in progress. TryWriteRecord returns false and hands back the exception when the write
 * fails, and ClearMarker is a separate call made after it succeeded. The tests look at the files
 * themselves: content, time stamp and leftover temporary file.
 */
namespace GameShell.Launcher.Tests.Entry;

/// <summary>The commit on its own: the record written crash-safe, an unchanged one left alone, a failure reported.</summary>
public sealed class PatchCommitTests : IDisposable
{
    /// <summary>
    /// A fixed time long past, so a rewrite would move the file's time stamp by years and could not
    /// go unnoticed on a file system with coarse times.
    /// </summary>
    private static readonly DateTime Old = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly LauncherStage _stage = new();
    private readonly HotUpdateConfig _target = new() { GameVer = "1.0.4", GameVerInnerCode = 4, AllAssetDatas = [new AssetHotUpdateData { AssetName = "TextAB.zip", AssetVer = "4" }] };

    private string RecordPath => Path.Combine(_stage.PersistentPath, GameEntry.HotUpdateConfgFileName);

    private string MarkerPath => Path.Combine(_stage.PersistentPath, UpdateMarker.FileName);

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void The_record_is_written_compact_without_a_temporary_file_and_the_marker_goes()
    {
        // Differs from the target, so the write cannot be skipped as unchanged.
        File.WriteAllText(RecordPath, "{}");
        UpdateMarker.Set(_stage.PersistentPath, _target.ToJson(indented: false));
        var commit = new PatchCommit(_stage.Host.Engine.Log, _stage.PersistentPath);

        Assert.True(commit.TryWriteRecord(_target, out var failure));
        commit.ClearMarker();

        Assert.Null(failure);
        Assert.Equal(_target.ToJson(indented: false), File.ReadAllText(RecordPath));
        Assert.False(File.Exists(RecordPath + ".tmp"));
        Assert.False(File.Exists(MarkerPath));
    }

    [Fact]
    public void An_unchanged_record_is_not_rewritten()
    {
        // The comparison is with the compact form, the one TryWriteRecord itself produces.
        File.WriteAllText(RecordPath, _target.ToJson(indented: false));
        File.SetLastWriteTimeUtc(RecordPath, Old);

        Assert.True(new PatchCommit(_stage.Host.Engine.Log, _stage.PersistentPath).TryWriteRecord(_target, out _));

        Assert.Equal(Old, File.GetLastWriteTimeUtc(RecordPath));
    }

    [Fact]
    public void A_record_that_cannot_be_written_commits_nothing_and_says_so()
    {
        // A folder where the record belongs: the move into place fails as on an unusable folder.
        Directory.CreateDirectory(RecordPath);

        Assert.False(new PatchCommit(_stage.Host.Engine.Log, _stage.PersistentPath).TryWriteRecord(_target, out var failure));

        // Accepts IOException and the types derived from it, since the exact type of a failed move
        // can differ between systems.
        Assert.IsAssignableFrom<IOException>(failure);
        // The obstacle stays as it was: a failed commit neither removes what is in the way nor
        // leaves its temporary file behind.
        Assert.True(Directory.Exists(RecordPath));
        Assert.False(File.Exists(RecordPath + ".tmp"));
        Assert.Contains(_stage.Log, l => l.StartsWith("[GameEntry]: writing the installed record failed, nothing is committed: ", StringComparison.Ordinal));
    }
}
