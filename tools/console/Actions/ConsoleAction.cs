using System.Globalization;

namespace GameShell.ReleaseConsole.Actions;

/// <summary>One requested change of a channel.</summary>
/// <param name="Kind">What to do.</param>
/// <param name="Channel">The channel code.</param>
/// <param name="Release">The release to stage (Stage only).</param>
/// <param name="Percent">The share of players (Stage and Percent).</param>
public sealed record ConsoleAction(ConsoleActionKind Kind, string Channel, string? Release, int? Percent)
{
    /// <summary>Reads an action from form fields; null or unusable fields are refused with a clear message.</summary>
    /// <exception cref="ConsoleRefusalException">The fields do not make an action.</exception>
    public static ConsoleAction FromForm(string channel, string? action, string? release, string? percent)
    {
        var kind = action switch
        {
            "stage" => ConsoleActionKind.Stage,
            "percent" => ConsoleActionKind.Percent,
            "promote" => ConsoleActionKind.Promote,
            "rollback" => ConsoleActionKind.Rollback,
            _ => throw new ConsoleRefusalException(400, "unknown action; choose stage, percent, promote or rollback"),
        };
        int? share = null;
        if (kind is ConsoleActionKind.Stage or ConsoleActionKind.Percent)
        {
            if (!int.TryParse(percent, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 99)
            {
                throw new ConsoleRefusalException(400, "the share must be a whole percentage from 1 to 99 (promote gives everyone the release, rollback ends the rollout)");
            }
            share = p;
        }
        if (kind == ConsoleActionKind.Stage && string.IsNullOrEmpty(release))
        {
            throw new ConsoleRefusalException(400, "choose the release to stage");
        }
        return new ConsoleAction(kind, channel, kind == ConsoleActionKind.Stage ? release : null, share);
    }

    /// <summary>The action in words, for the confirmation and the audit log.</summary>
    public string Describe() => Kind switch
    {
        ConsoleActionKind.Stage => $"stage release {Release} for {Percent}% of {Channel}",
        ConsoleActionKind.Percent => $"change the staged share of {Channel} to {Percent}%",
        ConsoleActionKind.Promote => $"promote the staged release of {Channel} to every player",
        _ => $"roll back {Channel}",
    };
}
