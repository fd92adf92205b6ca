using System.Text.Json;
using System.Text.Json.Nodes;
using Bramble.Logging;

namespace Bramble.Platform;

/// <summary>
/// The persistent key-value store: whole numbers and texts by key, kept in memory and written to its file only by
/// <see cref="Save"/>. A key holds one kind at a time. Main thread.
/// </summary>
/// <remarks>
/// Saving writes a temporary file next to the store and moves it over the old one, so a crash at any point leaves
/// either the old or the new content readable. A file that cannot be read is logged, set aside as ".damaged" and
/// the store starts empty.
/// </remarks>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Logger _log;

    /// <summary>Opens the store at <paramref name="path"/>, reading what it holds.</summary>
    public Preferences(string path, Logger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>Whether there are changes not yet saved.</summary>
    public bool HasUnsavedChanges { get; private set; }

    // Test hook: runs after the temporary file is complete and before it is moved into place.
    internal Action? AfterTempWritten { get; set; }

    /// <summary>Whether <paramref name="key"/> holds a value of either kind.</summary>
    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores a whole number under <paramref name="key"/> (replacing a text there).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _texts.Remove(key);
        _ints[key] = value;
        HasUnsavedChanges = true;
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores a text under <paramref name="key"/> (replacing a number there).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        _texts[key] = value;
        HasUnsavedChanges = true;
    }

    /// <summary>Removes <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key))
        {
            HasUnsavedChanges = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        _ints.Clear();
        _texts.Clear();
        HasUnsavedChanges = true;
    }

    /// <summary>Writes the store to its file (temporary file, then a move over the old one).</summary>
    /// <returns>Whether it was saved; a failure (for example a full disk) is logged and the old file kept.</returns>
    public bool Save()
    {
        var temp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }

            AfterTempWritten?.Invoke();
            File.Move(temp, FilePath, overwrite: true);
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("[Preferences] saving '" + FilePath + "' failed, the previous content is kept: " + ex.Message);
            TryDelete(temp);
            return false;
        }
    }

    private byte[] Serialize()
    {
        var root = new JsonObject { ["version"] = 1 };
        var ints = new JsonObject();
        foreach (var (k, v) in _ints)
        {
            ints[k] = v;
        }

        var texts = new JsonObject();
        foreach (var (k, v) in _texts)
        {
            texts[k] = v;
        }

        root["ints"] = ints;
        root["texts"] = texts;
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject ?? throw new FormatException("the content is not a JSON object");
            if (root["ints"] is JsonObject ints)
            {
                foreach (var (k, v) in ints)
                {
                    _ints[k] = v?.GetValue<int>() ?? throw new FormatException("'" + k + "' has no number");
                }
            }

            if (root["texts"] is JsonObject texts)
            {
                foreach (var (k, v) in texts)
                {
                    _texts[k] = v?.GetValue<string>() ?? throw new FormatException("'" + k + "' has no text");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _texts.Clear();
            var aside = FilePath + ".damaged";
            _log.Error("[Preferences] '" + FilePath + "' is damaged (" + ex.Message + "); starting empty, the file is kept as '" + aside + "'.");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                _log.Error("[Preferences] setting the damaged file aside failed: " + moveEx.Message);
            }
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning("[Preferences] cannot remove '" + path + "': " + ex.Message);
        }
    }
}
