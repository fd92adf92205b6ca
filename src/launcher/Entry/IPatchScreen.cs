using System.Globalization;

namespace GameShell.Launcher;

/// <summary>What the patch pass shows the player: the progress text and bar, and the hint dialog. Main thread only.</summary>
internal interface IPatchScreen
{
    /// <summary>The culture numbers in texts are written in (the player's language).</summary>
    CultureInfo TextCulture { get; }

    /// <summary>Opens the hint dialog (see <see cref="GameEntry.ShowHint"/>).</summary>
    void ShowHint(string key, string confirmKey, string cancelKey, Action? confirmAction, Action? cancelAction);

    /// <summary>Sets the progress text to the text of <paramref name="key"/>.</summary>
    void ShowProgressKey(string key);

    /// <summary>Sets the progress text to "DOWNLAODASSETFORMAT" with the archive, the megabytes received and to receive, and the rate.</summary>
    void ShowDownloadProgress(string assetName, string received, string toReceive, string rate);

    /// <summary>Sets the progress bar (0 to 1).</summary>
    void SetFill(float rate);
}
