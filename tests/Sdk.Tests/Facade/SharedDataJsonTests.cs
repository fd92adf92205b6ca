/*
 * Pins the exact JSON text that SharedDataJson writes for WeChat and QQ share records. Whole
 * strings are compared, so member order, enum numbers and the treatment of null are all part of
 * the contract. Null strings inside a record become empty strings, while a null record becomes an
 * empty text. The last test covers the media object's setters, which fill separate groups of
 * fields.
 */
using VeltoNS;

namespace GameShell.Sdk.Tests.Facade;

public sealed class SharedDataJsonTests
{
    [Fact]
    public void Wechat_share_writes_fields_in_declaration_order_with_scene_and_media_type_from_their_own_arguments()
    {
        var media = new VeltoWechatSharedMediaObject();
        media.setImage("aW1n", "/sdcard/a.png");
        // The constructor takes the scene before the media type, but the JSON writes mediaType
        // first. Zone is 2 and Image is 1, so swapping the two arguments would show.
        var data = new VeltoWechatSharedData(
            VeltoAppSharedCampaignType.invite, "标题", "d", null, VeltoAppSharedScene.Zone, VeltoAppSharedMediaType.Image, media);

        Assert.Equal(
            "{\"campaignType\":1,\"title\":\"标题\",\"description\":\"d\",\"thumbData\":\"\",\"mediaType\":1,\"shareScene\":2,"
            + "\"mediaObject\":{\"webPageUrl\":\"\",\"originId\":\"\",\"path\":\"\",\"imageData\":\"aW1n\",\"imageFilePath\":\"/sdcard/a.png\"}}",
            SharedDataJson.Write(data));
    }

    [Fact]
    public void Wechat_share_without_media_object_writes_one_of_empty_strings()
    {
        // With no media object the nested object is still written, with its five members empty.
        var data = new VeltoWechatSharedData(
            VeltoAppSharedCampaignType.share, "t", "d", "th", VeltoAppSharedScene.Timeline, VeltoAppSharedMediaType.MiniProgram, null);

        Assert.Equal(
            "{\"campaignType\":0,\"title\":\"t\",\"description\":\"d\",\"thumbData\":\"th\",\"mediaType\":0,\"shareScene\":1,"
            + "\"mediaObject\":{\"webPageUrl\":\"\",\"originId\":\"\",\"path\":\"\",\"imageData\":\"\",\"imageFilePath\":\"\"}}",
            SharedDataJson.Write(data));
    }

    [Fact]
    public void QQ_share_writes_its_seven_members_in_order()
    {
        // The target address holds an ampersand, which must come out as it is and not as a Unicode
        // escape.
        var data = new VeltoQQSharedData(
            VeltoAppSharedCampaignType.share, "t", null, "https://x/y?a=1&b=2", VeltoAppSharedScene.Timeline, VeltoAppSharedMediaType.Image, "img");

        Assert.Equal(
            "{\"campaignType\":0,\"title\":\"t\",\"description\":\"\",\"targetUrl\":\"https://x/y?a=1&b=2\",\"mediaType\":1,\"shareScene\":1,\"image\":\"img\"}",
            SharedDataJson.Write(data));
    }

    [Fact]
    public void Absent_records_are_the_empty_text()
    {
        // The casts choose the overload, since a bare null would fit both.
        Assert.Equal(string.Empty, SharedDataJson.Write((VeltoWechatSharedData?)null));
        Assert.Equal(string.Empty, SharedDataJson.Write((VeltoQQSharedData?)null));
    }

    [Fact]
    public void Media_setters_leave_the_other_group_alone()
    {
        var media = new VeltoWechatSharedMediaObject();
        media.setImage("data", "file");
        media.setMiniProgram("url", "origin", "path");

        Assert.Equal(("url", "origin", "path", "data", "file"), (media.webPageUrl, media.originId, media.path, media.imageData, media.imageFilePath));
    }
}
