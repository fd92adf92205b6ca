namespace GameShell.App.Options;

/// <summary>How a run of the app ended; scripts outside the repo rely on these numbers.</summary>
public enum ExitCode
{
    /// <summary>The game was entered.</summary>
    EnteredGame = 0,

    /// <summary>Bad options or settings.</summary>
    BadOptions = 2,

    /// <summary>Stopped at a dialog with no answer left.</summary>
    NoAnswerLeft = 3,

    /// <summary>Quit by the player (a "QUIT" or cancel button).</summary>
    QuitByPlayer = 4,

    /// <summary>A code module or the initial bundle failed to load, or the app package is damaged.</summary>
    LoadFailed = 5,

    /// <summary>The time limit passed.</summary>
    TimeLimit = 6,

    /// <summary>A --press-button label matched no button on the bench or demo screen.</summary>
    NoSuchButton = 7,

    /// <summary>The persistent data folder cannot be created or is not a folder (before the engine starts).</summary>
    StorageUnusable = 8,
}
