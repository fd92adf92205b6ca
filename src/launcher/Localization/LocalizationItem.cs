namespace GameShell.Launcher;

/// <summary>One text of a launcher text table.</summary>
[Serializable]
public sealed class LocalizationItem
{
#pragma warning disable CA1051 // Text table record: public fields named as the table's JSON members.
    /// <summary>The text key, for example "RETRY".</summary>
    public string key = string.Empty;

    /// <summary>The text shown for the key.</summary>
    public string value = string.Empty;
#pragma warning restore CA1051

    /// <summary>Sets <see cref="value"/>.</summary>
    public void SetValue(string tmpValue) => value = tmpValue;
}
