namespace VeltoNS;

/// <summary>Content to share to QQ; sent to Java as its JSON text.</summary>
public class VeltoQQSharedData
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Share or invitation campaign.</summary>
    public VeltoAppSharedCampaignType campaignType;

    /// <summary>Title of the shared card.</summary>
    public string? title;

    /// <summary>Description of the shared card.</summary>
    public string? description;

    /// <summary>The page that the shared card opens.</summary>
    public string? targetUrl;

    /// <summary>What is shared.</summary>
    public VeltoAppSharedMediaType mediaType;

    /// <summary>Where it is shared.</summary>
    public VeltoAppSharedScene shareScene;

    /// <summary>The image to share.</summary>
    public string? image;
#pragma warning restore CA1051

    /// <summary>Stores each argument in the field of its name; the scene comes before the media type here.</summary>
    public VeltoQQSharedData(VeltoAppSharedCampaignType campaignType, string? title, string? description, string? targetUrl, VeltoAppSharedScene shareScene, VeltoAppSharedMediaType mediaType, string? image)
    {
        this.campaignType = campaignType;
        this.title = title;
        this.description = description;
        this.targetUrl = targetUrl;
        this.shareScene = shareScene;
        this.mediaType = mediaType;
        this.image = image;
    }
}
