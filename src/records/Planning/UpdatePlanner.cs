namespace GameShell.Records;

/// <summary>
/// Plans an update exactly as a device does: an archive is downloaded when the installed record has no
/// archive of that name or the two versions differ in any way; the size figure is twice the download in
/// whole megabytes, rounded up in single precision.
/// </summary>
public static class UpdatePlanner
{
    /// <summary>Megabytes of 1,048,576 bytes.</summary>
    public const long Megabyte = 1_048_576;

    /// <summary>The storage gate wants more than this many megabytes free even when nothing is downloaded.</summary>
    public const int MinimumFreeMegabytes = 11;

    /// <summary>Plans the update from <paramref name="installed"/> to <paramref name="target"/>.</summary>
    public static UpdatePlan Plan(HotUpdateConfig target, HotUpdateConfig installed)
    {
        var lines = new List<string>();
        var archives = new List<PlannedArchive>();
        long sum = 0;
        foreach (var server in target.AllAssetDatas)
        {
            var local = installed.AllAssetDatas.FirstOrDefault(l => l.AssetName == server.AssetName);
            bool download;
            if (local is null)
            {
                lines.Add("本地不存在该资源：" + server.AssetName);
                download = true;
            }
            else
            {
                lines.Add("资源名：" + local.AssetName + ", 本地版本码：" + local.AssetVer + " 服务器版本码：" + server.AssetVer);
                download = local.AssetVer != server.AssetVer;
                lines.Add(download
                    ? "[GameEntry]: 当前资源" + server.AssetName + "本地版本与服务器(" + server.AssetVer + ")版本不一致，下载该资源！"
                    : "[GameEntry]: 当前资源" + server.AssetName + "与服务器版本相同，无需更新！");
            }
            if (download && server.AssetDeltasProblem is { } problem)
            {
                lines.Add("[GameEntry]: the deltas of " + server.AssetName + " are not used: " + problem);
            }
            if (download)
            {
                sum += server.AssetSize;
            }
            archives.Add(new PlannedArchive(server.AssetName, local?.AssetVer, server.AssetVer, server.AssetSize, download, download ? DeltaSizeOf(server, local) : null));
        }
        int figure = SizeFigure(sum);
        return new UpdatePlan(archives, sum, figure, Math.Max(figure, MinimumFreeMegabytes), lines);
    }

    // A list devices refuse is as good as none: they download the full archive.
    private static long? DeltaSizeOf(AssetHotUpdateData target, AssetHotUpdateData? installed)
    {
        if (installed is null || target.AssetDeltas is not { Count: > 0 } deltas
            || DeltaListCheck.ProblemOf(target.AssetVer, deltas.Select(d => d.FromVer)) is not null)
        {
            return null;
        }
        return deltas.FirstOrDefault(d => d.FromVer == installed.AssetVer)?.DeltaSize;
    }

    /// <summary>The figure a device computes for <paramref name="serverConfig"/> against <paramref name="localConfig"/>.</summary>
    public static int CalculateHotupdateSize(HotUpdateConfig serverConfig, HotUpdateConfig localConfig) =>
        Plan(serverConfig, localConfig).PromptMegabytes;

    /// <summary>0 below 1 byte, else 2 × the whole megabytes not below <paramref name="bytes"/>, computed in single precision as devices do.</summary>
    public static int SizeFigure(long bytes)
    {
        if (bytes < 1)
        {
            return 0;
        }
        // Single precision on purpose: above 16 MiB the float loses the last bytes, and devices show that figure.
        float megabytes = bytes / (float)Megabyte;
        return 2 * (int)MathF.Ceiling(megabytes);
    }
}
