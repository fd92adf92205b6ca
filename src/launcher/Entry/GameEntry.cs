using Bramble.Scenes;

namespace GameShell.Launcher;

/// <summary>
/// The launcher's component in the scene "Loading": runs the launch sequence from the SDK gate to entering
/// the game, and owns the progress display and the hint dialog.
/// </summary>
public sealed partial class GameEntry : Component, IPatchScreen
{
    /// <summary>File name of the version record in the packaged and in the persistent data folder.</summary>
    public const string HotUpdateConfgFileName = "HotUpdateConfig.json";

#pragma warning disable CA1051 // The component's state fields keep the names and the form the launch sequence gives them.
    /// <summary>Serves every visible text; created with the component.</summary>
    public InnerLocalizationManager? innerLocalizationManager;

    /// <summary>The record read from the packaged data folder.</summary>
    public HotUpdateConfig? streamingHotUpdateConfig;

    /// <summary>The installed record: read at start, or replaced by the packaged record on adoption.</summary>
    public HotUpdateConfig? persistantHotUpdateConfig;

    /// <summary>The target record from the hot-patch service.</summary>
    public HotUpdateConfig? serverHotUpdateConfig;
#pragma warning restore CA1051

    /// <summary>Clears the player id, finds the progress objects and dialogs, chooses the language.</summary>
    protected override void OnCreate()
    {
        if (puidTxt is not null)
        {
            puidTxt.Text = string.Empty;
        }

        InitHint();
        innerLocalizationManager = new InnerLocalizationManager();
    }

    /// <summary>Clears the progress text and starts the launch sequence.</summary>
    protected override void OnFirstFrame()
    {
        if (ProgressLabel is not null)
        {
            ProgressLabel.Text = string.Empty;
        }

        StartLaunchSequence();
    }

    // The launch sequence hooks in here: its first step on the first frame, and the version query that
    // adoption hands over to.
    partial void StartLaunchSequence();

    /// <summary>Version query: asks the hot-patch service for the target record.</summary>
    public partial void DownloadHotUpdateConfigLogic();

    private void ContinueToVersionQuery() => DownloadHotUpdateConfigLogic();
}
