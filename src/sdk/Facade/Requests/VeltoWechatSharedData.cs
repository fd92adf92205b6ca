namespace VeltoNS;

/// <summary>Content to share to WeChat; sent to Java as its JSON text.</summary>
public class VeltoWechatSharedData
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Share or invitation campaign.</summary>
    public VeltoAppSharedCampaignType campaignType;

    /// <summary>Title of the shared card.</summary>
    public string? title;

    /// <summary>Description of the shared card.</summary>
    public string? description;

    /// <summary>Thumbnail image as Base64 text of its bytes.</summary>
    public string? thumbData;

    /// <summary>What is shared.</summary>
    public VeltoAppSharedMediaType mediaType;

    /// <summary>Where it is shared.</summary>
    public VeltoAppSharedScene shareScene;

    /// <summary>The shared mini program or image.</summary>
    public VeltoWechatSharedMediaObject? mediaObject;
#pragma warning restore CA1051

    /// <summary>Stores each argument in the field of its name; the scene comes before the media type here.</summary>
    public VeltoWechatSharedData(VeltoAppSharedCampaignType campaignType, string? title, string? description, string? thumbData, VeltoAppSharedScene shareScene, VeltoAppSharedMediaType mediaType, VeltoWechatSharedMediaObject? mediaObject)
    {
        this.campaignType = campaignType;
        this.title = title;
        this.description = description;
        this.thumbData = thumbData;
        this.shareScene = shareScene;
        this.mediaType = mediaType;
        this.mediaObject = mediaObject;
    }
}
