namespace GameShell.Publish.Publishing;

/// <summary>What publishing a release changed.</summary>
/// <param name="Release">The release id.</param>
/// <param name="Channel">The channel code.</param>
/// <param name="Percent">Share of the channel's players that now receive it (100: current).</param>
/// <param name="CopiedFiles">Archive files copied onto the content hosts' folder.</param>
/// <param name="KeptFiles">Archive files that were already there (unchanged archives).</param>
public sealed record PublishOutcome(string Release, string Channel, int Percent, IReadOnlyList<string> CopiedFiles, IReadOnlyList<string> KeptFiles);
