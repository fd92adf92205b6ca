using Bramble.Logging;

namespace GameShell.Launcher;

/// <summary>
/// The per-archive comparison of a target record with the installed one, shared by the size figure and
/// the planning step so that both pick the same archives with the same log lines.
/// </summary>
public static class ArchiveComparison
{
    private const float BytesPerMegabyte = 1_048_576f;

    /// <summary>
    /// The archives of <paramref name="serverConfig"/> to download, in order: those the installed record
    /// lacks (first entry of the same name, exact text) and those whose version text differs in any way.
    /// Writes one log line per archive, and a second one for an archive the installed record has.
    /// </summary>
    public static List<AssetHotUpdateData> SelectDownloads(HotUpdateConfig serverConfig, HotUpdateConfig localConfig, Logger log)
    {
        var result = new List<AssetHotUpdateData>();
        foreach (var s in serverConfig.AllAssetDatas)
        {
            var name = s.AssetName;
            var l = localConfig.AllAssetDatas.FirstOrDefault(x => string.Equals(x.AssetName, name, StringComparison.Ordinal));
            if (l is null)
            {
                log.Info("本地不存在该资源：" + name);
                result.Add(s);
                continue;
            }

            log.Info("资源名：" + l.AssetName + ", 本地版本码：" + l.AssetVer + " 服务器版本码：" + s.AssetVer);
            if (string.Equals(l.AssetVer, s.AssetVer, StringComparison.Ordinal))
            {
                log.Info("[GameEntry]: 当前资源" + name + "与服务器版本相同，无需更新！");
            }
            else
            {
                log.Info("[GameEntry]: 当前资源" + name + "本地版本与服务器(" + s.AssetVer + ")版本不一致，下载该资源！");
                result.Add(s);
            }
        }

        return result;
    }

    /// <summary>
    /// Twice the download size in whole megabytes (rounded up), computed in single precision as the shown
    /// figure and the storage gate require; 0 below one byte. Saturates at <see cref="int.MaxValue"/>.
    /// </summary>
    public static int DoubledMegabytes(long totalBytes)
    {
        if (totalBytes < 1)
        {
            return 0;
        }

        var megabytes = MathF.Ceiling(totalBytes / BytesPerMegabyte);
        return megabytes >= int.MaxValue / 2 ? int.MaxValue : 2 * (int)megabytes;
    }
}
