namespace Framework.Inner;

/// <summary>What a download job fetches and how many attempts it may make.</summary>
public class DownloadArgs
{
    /// <summary>Creates the arguments of one job.</summary>
    public DownloadArgs(string url, int maxReqestTime)
    {
        Url = url;
        MaxReqestTime = maxReqestTime;
    }

    /// <summary>What to fetch: a web address, "file:///" and an absolute path, or a packaged data folder URL.</summary>
    public string Url { get; set; }

    /// <summary>Attempt budget: a failed attempt is repeated while the attempts made are below it.</summary>
    public int MaxReqestTime { get; set; }
}
