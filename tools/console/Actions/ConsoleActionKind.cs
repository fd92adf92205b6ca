namespace GameShell.ReleaseConsole.Actions;

/// <summary>What a release person can do to a channel from the console.</summary>
public enum ConsoleActionKind
{
    /// <summary>Offer a published release to a share of the channel's players.</summary>
    Stage,

    /// <summary>Change the share of the staged rollout.</summary>
    Percent,

    /// <summary>Make the staged release current for every player.</summary>
    Promote,

    /// <summary>End the staged rollout, or return to the previous release.</summary>
    Rollback,
}
