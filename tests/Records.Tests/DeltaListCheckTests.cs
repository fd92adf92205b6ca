/*
 * Checks that DeltaListCheck.ProblemOf returns null for a usable list of source versions and a
 * problem otherwise.
 */
namespace GameShell.Records.Tests;

/// <summary>The rule for a record's list of deltas.</summary>
public sealed class DeltaListCheckTests
{
    /// <summary>
    /// The lists are tested for target version 3, so "3" fails as a delta from itself.
    /// </summary>
    public static TheoryData<string[], bool> DeltaLists => new()
    {
        { [], true },
        { ["1", "2"], true },
        { ["1", "1"], false },
        { ["3"], false },
        { [""], false },
        { ["../1"], false },
        { ["1 "], false },
        { [".."], false },
    };

    [Theory]
    [MemberData(nameof(DeltaLists))]
    public void A_delta_list_with_unknown_or_duplicate_versions_is_refused_whole(string[] fromVers, bool usable)
    {
        Assert.Equal(usable, DeltaListCheck.ProblemOf("3", fromVers) is null);
    }
}
