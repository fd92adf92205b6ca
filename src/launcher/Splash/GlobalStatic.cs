using Bramble.Scenes;

namespace GameShell.Launcher;

/// <summary>
/// Holds the class-level flag that the app package was updated (set by the splash when the SDK reports it).
/// Nothing in the shell reads it; the game's downloaded code may.
/// </summary>
public sealed class GlobalStatic : Component
{
#pragma warning disable CA2211 // a class-level variable with this name is what the game's code reads
    /// <summary>The SDK reported an updated app package during this run; false at process start.</summary>
    public static bool isUpdateSuccess;
#pragma warning restore CA2211
}
