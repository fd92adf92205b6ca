using System.Globalization;
using Bramble.Logging;
using Bramble.Ui;

namespace GameShell.Launcher;

// The mobile-network prompt's texts, in the player's language, and numbers written in the language's culture.
public sealed partial class GameEntry
{
    // The Simplified Chinese prompt, used when no table answers.
    private const string PromptFallback = "当前为移动网络，是否使用移动网络下载更新，本次更新的文件大小约为{0}M。";

    private CultureInfo TextCulture => innerLocalizationManager?.Culture ?? CultureInfo.InvariantCulture;

    /// <summary>The megabytes planning would download: an archive's delta where planning found its installed folder sound, else the archive.</summary>
    public double DownloadMegabytes(HotUpdateConfig serverConfig, HotUpdateConfig localConfig)
        // A silent log: planning writes the comparison lines once, when it runs.
        => PatchPlanning.DownloadBytes(Choose(serverConfig, localConfig, new Logger())) / (double)MegaByte;

    // The prompt names what the update really downloads, with two decimals like the progress text.
    private void ShowPromptTexts(HotUpdateConfig serverConfig, HotUpdateConfig localConfig)
    {
        SetPromptText("Frame/Titletxt", PromptMessage(serverConfig, localConfig));
        SetPromptText("Frame/ConfirmBtn/Text", Text("MOBILENETWORKCONFIRM"));
        SetPromptText("Frame/CancelBtn/Text", Text("MOBILENETWORKCANCEL"));
    }

    private string PromptMessage(HotUpdateConfig serverConfig, HotUpdateConfig localConfig)
    {
        var figure = DownloadMegabytes(serverConfig, localConfig).ToString("0.00", TextCulture);
        var message = Text("MOBILENETWORKHINT");
        if (message == InnerLocalizationManager.NotFound)
        {
            message = PromptFallback;
        }

        return FormatLocal("MOBILENETWORKHINT", message, figure);
    }

    private void SetPromptText(string path, string text)
    {
        var target = HotUpdatePanel?.Find(path)?.GetComponent<UiText>();
        target?.Text = text;
    }

    private string FormatLocal(string key, string format, params object[] args)
    {
        if (innerLocalizationManager is { } texts)
        {
            return texts.FormatText(key, format, args);
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException ex)
        {
            Engine.Log.Warning("[GameEntry]: text \"" + key + "\" cannot be formatted: " + ex.Message);
            return format;
        }
    }
}
