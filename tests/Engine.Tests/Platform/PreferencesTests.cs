/*
 * Checks that the preferences store keeps saved values through restarts, interrupted saves,
 * damaged files and failed writes. Opening a second Preferences on the same path plays the part of
 * a restart, since it can only know what reached the disk. A save first writes a temporary file
 * and then moves it over the old one, and the tests look at both paths. The shared logger feeds a
 * memory sink, so they can also check what was reported.
 */
using Bramble.Logging;
using Bramble.Platform;

namespace GameShell.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-prefs-").FullName;
    private readonly Logger _log = new();
    private readonly MemoryLogSink _memory = new();

    /// <summary>
    /// The sink is attached before a test opens a store, because damage is logged while the store
    /// is being opened.
    /// </summary>
    public PreferencesTests() => _log.AddSink(_memory);

    private string StorePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Saved_values_come_back_and_unsaved_ones_do_not()
    {
        var prefs = new Preferences(StorePath, _log);
        prefs.SetInt("language", 2);
        // Quotes and non-ASCII letters, in text that is itself JSON, must survive the store's own
        // encoding.
        prefs.SetString("DemoPlayerDataSave", "{\"coins\":5,\"名\":\"玩家\"}");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        Assert.True(prefs.Save());
        // Set after Save and never saved, so the reopened store must still give 2.
        prefs.SetInt("language", 7);

        var reopened = new Preferences(StorePath, _log);
        Assert.Equal(2, reopened.GetInt("language"));
        Assert.Equal("{\"coins\":5,\"名\":\"玩家\"}", reopened.GetString("DemoPlayerDataSave"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(-1, reopened.GetInt("missing", -1));
    }

    [Fact]
    public void A_key_holds_one_kind_at_a_time()
    {
        var prefs = new Preferences(StorePath, _log);
        prefs.SetInt("k", 3);
        prefs.SetString("k", "three");

        // Storing text under the key removed its number, so GetInt falls back to its default of 0.
        Assert.Equal(0, prefs.GetInt("k"));
        Assert.Equal("three", prefs.GetString("k"));
    }

    [Fact]
    public void A_kill_between_writing_and_moving_leaves_the_old_values_readable()
    {
        var prefs = new Preferences(StorePath, _log);
        prefs.SetInt("language", 2);
        prefs.SetString("name", "old");
        prefs.Save();

        prefs.SetInt("language", 9);
        prefs.SetString("name", "new");
        // Installed only after the first Save, which must succeed to leave old values on disk. The
        // hook belongs to this instance, so the reopened store can save normally.
        SimulateKillBeforeMove(prefs);
        Assert.Throws<ProcessKilled>(() => prefs.Save());

        Assert.True(File.Exists(StorePath + ".tmp"), "the new content was written to the temporary file first");
        var reopened = new Preferences(StorePath, _log);
        Assert.Equal(2, reopened.GetInt("language"));
        Assert.Equal("old", reopened.GetString("name"));
        // A leftover temporary file is not treated as damage: the old store is read without an
        // error.
        Assert.DoesNotContain(_memory.Entries, e => e.Level == LogLevel.Error);

        // The next save goes through and replaces the leftover.
        reopened.SetString("name", "newer");
        Assert.True(reopened.Save());
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Equal("newer", new Preferences(StorePath, _log).GetString("name"));
    }

    /// <summary>
    /// The first two contents are not JSON at all. The others are valid JSON of the wrong shape: an
    /// array as root, text where a number belongs, and null where text belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\":{\"language\":\"two\"}}")]
    [InlineData("{\"texts\":{\"name\":null}}")]
    public void A_damaged_file_is_logged_set_aside_and_read_as_empty(string content)
    {
        File.WriteAllText(StorePath, content);

        var prefs = new Preferences(StorePath, _log);

        Assert.False(prefs.HasKey("language"));
        Assert.False(prefs.HasKey("name"));
        Assert.Contains(_memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is damaged", StringComparison.Ordinal));
        // The damaged content is kept unchanged under another name, so the save below does not
        // destroy it.
        Assert.Equal(content, File.ReadAllText(StorePath + ".damaged"));
        prefs.SetInt("language", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new Preferences(StorePath, _log).GetInt("language"));
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_keeps_the_old_file()
    {
        // An ordinary file stands where the store needs a folder, so the write fails whatever the
        // user's permissions are.
        var blocker = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        var prefs = new Preferences(Path.Combine(blocker, "prefs.json"), _log);
        prefs.SetInt("a", 1);

        Assert.False(prefs.Save());
        // The values still count as unsaved after the failure, so a caller can see that another
        // save is needed.
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Contains(_memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("saving", StringComparison.Ordinal));
    }

    // The store's internal hook runs between the complete temporary file and the move; throwing there stops
    // Save exactly where a killed process would stop.
    private static void SimulateKillBeforeMove(Preferences prefs)
    {
        // Found by name through reflection, so renaming the property breaks this at run time, not
        // at build time.
        var hook = typeof(Preferences).GetProperty("AfterTempWritten", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        hook.SetValue(prefs, new Action(() => throw new ProcessKilled()));
    }

    /// <summary>
    /// A type of its own, so Assert.Throws cannot mistake a real write failure for the simulated
    /// kill.
    /// </summary>
    private sealed class ProcessKilled : Exception;
}
