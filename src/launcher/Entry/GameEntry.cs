using Bramble.Scenes;

namespace GameShell.Launcher;

/// <summary>
/// The launcher's component in the scene "Loading": runs the launch sequence from the SDK gate to entering
/// the game, and owns the progress display and the hint dialog.
/// </summary>
public sealed partial class GameEntry : Component
{
    /// <summary>File name of the version record in the packaged and in the persistent data folder.</summary>
    public const string HotUpdateConfgFileName = "HotUpdateConfig.json";

    /// <summary>The record read from the packaged data folder.</summary>
    public HotUpdateConfig? streamingHotUpdateConfig;

    /// <summary>The installed record: read at start, or replaced by the packaged record on adoption.</summary>
    public HotUpdateConfig? persistantHotUpdateConfig;

    /// <summary>The target record from the hot-patch service.</summary>
    public HotUpdateConfig? serverHotUpdateConfig;
}
