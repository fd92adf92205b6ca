using System.Collections;
using System.Globalization;
using Bramble.Net;

namespace GameShell.Launcher;

// Adoption of the record shipped in the app package after a fresh install or an app update.
public sealed partial class GameEntry
{
    /// <summary>The packaged data folder URL: "jar:file://" + the app package path + "!/assets".</summary>
    public string GetAllPlatformStreamingAssetsRequestPath() => "jar:file://" + Engine.Paths.PackagePath + "!/assets";

#pragma warning disable CA1707 // The component's required names.
    /// <summary>
    /// Reads the packaged record and decides by "ShopVer" alone whether the installed record still belongs to
    /// this package; adopts the packaged one when not. Ends by handing over to the version query, or stops
    /// (logged) when the packaged record cannot be read.
    /// </summary>
    public IEnumerator TryCopyDataFromStreamingAssetsFolder_IE()
#pragma warning restore CA1707
    {
        var log = Engine.Log;
        HotUpdateConfig? packaged;
        string body;
        using (var request = WebRequest.Get(GetAllPlatformStreamingAssetsRequestPath() + "/" + HotUpdateConfgFileName))
        {
            yield return request.Send();
            if (request.IsNetworkError || request.IsHttpError)
            {
                log.Error("[GameEntry]: 包体文件已损坏！(下载失败) ：" + request.Error);
                yield break;
            }

            body = request.Text;
        }

        if (!HotUpdateConfig.TryFromJson(body, out packaged, out var why))
        {
            log.Error("[GameEntry]: 包体文件已损坏！(解析失败) : " + body);
            log.Warning("[GameEntry]: record rejected: " + why);
            yield break;
        }

        streamingHotUpdateConfig = packaged;
        log.Info(Format("[GameEntry]：读取到SteamingAssets底下的配置文件，GameVer:{0}, innerCode:{1}, shopVer:{2}, VersionAccumulate:{3}", packaged!));

        var installedPath = Path.Combine(Engine.Paths.PersistentDataPath, HotUpdateConfgFileName);
        if (!File.Exists(installedPath))
        {
            CopyFilesToPersistantPath();
            yield break;
        }

        string text;
        try
        {
            text = File.ReadAllText(installedPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("[GameEntry]: PersistantPath下的配置文件损坏！: " + ex.Message);
            CopyFilesToPersistantPath();
            yield break;
        }

        if (!HotUpdateConfig.TryFromJson(text, out var installed, out why))
        {
            log.Error("[GameEntry]: PersistantPath下的配置文件损坏！: " + text);
            log.Warning("[GameEntry]: record rejected: " + why);
            CopyFilesToPersistantPath();
            yield break;
        }

        persistantHotUpdateConfig = installed;
        log.Info(Format("[GameEntry]：读取到PersistantPath底下的配置文件，Gamver:{0}, innerCode:{1}, shopVer:{2}, VersionAccumulate:{3}", installed!));
        if (installed!.ShopVer == packaged!.ShopVer)
        {
            ContinueToVersionQuery();
        }
        else
        {
            CopyFilesToPersistantPath();
        }
    }

    /// <summary>
    /// Makes the packaged record the installed one: writes it indented to the persistent data folder, then
    /// removes the archive folders it names, whole (an archive may hold sub-folders). Ends by handing over to
    /// the version query.
    /// </summary>
    public void CopyFilesToPersistantPath()
    {
        var log = Engine.Log;
        var record = streamingHotUpdateConfig ?? throw new InvalidOperationException("No packaged record was read.");
        persistantHotUpdateConfig = record;
        var persistent = Engine.Paths.PersistentDataPath;
        try
        {
            RecordFile.Write(Path.Combine(persistent, HotUpdateConfgFileName), record.ToJson(indented: true));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folders are still removed below: the installed record in memory is the packaged one now,
            // and stale folders would otherwise be read in its place. The next start adopts again.
            log.Error("[GameEntry]: HotUpdateConfig写入失败！: " + ex.Message);
        }

        log.Info(string.Format(CultureInfo.InvariantCulture, "[GameEntry]: HotUpdateConfig拷贝完成！ shopver : {0}", record.ShopVer));
        SetProgressText("DELETEFILES");
        log.Info("[GameEntry]：尝试删除旧资源...");
        foreach (var asset in record.AllAssetDatas)
        {
            if (!RecordPaths.IsSafeArchiveName(asset.AssetName))
            {
                continue;
            }

            var folderName = asset.FolderName;
            var folder = Path.Combine(persistent, folderName);
            if (!Directory.Exists(folder))
            {
                continue;
            }

            log.Info("存在旧资源文件夹" + folderName + "，删除其下的所有旧资源文件！");
            RemoveArchiveFolder(folder);
        }

        ContinueToVersionQuery();
    }

    private static string Format(string format, HotUpdateConfig c)
        => string.Format(CultureInfo.InvariantCulture, format, c.GameVer, c.GameVerInnerCode, c.ShopVer, c.VersionAccumulate);

    private void RemoveArchiveFolder(string folder)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                File.Delete(file);
            }

            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("[GameEntry]: 旧资源文件夹删除失败：" + folder + " : " + ex.Message);
        }
    }
}
