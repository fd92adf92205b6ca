using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

/// <summary>A packed release folder.</summary>
/// <param name="Record">The version record written.</param>
/// <param name="RecordPath">Where it was written.</param>
/// <param name="Archives">The archives, in record order.</param>
public sealed record PackResult(HotUpdateConfig Record, string RecordPath, IReadOnlyList<PackedArchive> Archives)
{
    /// <summary>Things devices will find hard (an archive over their memory budget), one sentence each.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}
