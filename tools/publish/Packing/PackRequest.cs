using GameShell.Publish.Deltas;
using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

/// <summary>What to pack into a release folder.</summary>
public sealed class PackRequest
{
    /// <summary>Folder holding the content folders "AssetBundle", "HotUpdateDlls", "TextAB".</summary>
    public required string ContentRoot { get; init; }

    /// <summary>New or empty folder that receives the archives and "HotUpdateConfig.json".</summary>
    public required string OutputDirectory { get; init; }

    /// <summary>The archive password devices unpack with; never empty.</summary>
    public required string Password { get; init; }

    /// <summary>Where the archives will be served.</summary>
    public required ContentHostUrls Hosts { get; init; }

    /// <summary>Version label of the release.</summary>
    public required string GameVer { get; init; }

    /// <summary>Version code of the release.</summary>
    public required int GameVerInnerCode { get; init; }

    /// <summary>App package version the release belongs to.</summary>
    public required int ShopVer { get; init; }

    /// <summary>The further version number; by default the previous record's plus one, or 1.</summary>
    public int? VersionAccumulate { get; init; }

    /// <summary>The record of the release before this one; archives whose content is unchanged keep its entries.</summary>
    public HotUpdateConfig? Previous { get; init; }

    /// <summary>Default of <see cref="DeviceMemoryBudget"/>: 256 MiB.</summary>
    public const long DefaultDeviceMemoryBudget = 256L * 1024 * 1024;

    /// <summary>Bytes of archive a device holds in memory; a larger archive packs with a warning.</summary>
    public long DeviceMemoryBudget { get; init; } = DefaultDeviceMemoryBudget;

    /// <summary>MD5 of the previous release's archives by name (its "archives.md5"), carried over for kept archives.</summary>
    public IReadOnlyDictionary<string, string>? PreviousArchiveDigests { get; init; }

    /// <summary>Archive names to pack; by default the archive of every known content folder that exists.</summary>
    public IReadOnlyList<string>? Archives { get; init; }

    /// <summary>
    /// Older releases devices may hold, most recent first: every archive whose version changes gets a delta from
    /// each distinct older version of it they hold.
    /// </summary>
    public IReadOnlyList<DeltaSource> DeltaSources { get; init; } = [];
}
