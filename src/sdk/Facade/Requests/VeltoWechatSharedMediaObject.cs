namespace VeltoNS;

/// <summary>The shared item of a WeChat share: a mini program or an image.</summary>
public class VeltoWechatSharedMediaObject
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Mini program: web page address.</summary>
    public string? webPageUrl;

    /// <summary>Mini program: the account identifier.</summary>
    public string? originId;

    /// <summary>Mini program: a page path within it.</summary>
    public string? path;

    /// <summary>Image: its bytes as Base64 text.</summary>
    public string? imageData;

    /// <summary>Image: the path of an image file on the device.</summary>
    public string? imageFilePath;
#pragma warning restore CA1051

    /// <summary>Sets the two image fields and leaves the mini-program fields as they are.</summary>
    public void setImage(string? imageData, string? imageFilePath)
    {
        this.imageData = imageData;
        this.imageFilePath = imageFilePath;
    }

    /// <summary>Sets the three mini-program fields and leaves the image fields as they are.</summary>
    public void setMiniProgram(string? webPageUrl, string? originId, string? path)
    {
        this.webPageUrl = webPageUrl;
        this.originId = originId;
        this.path = path;
    }
}
