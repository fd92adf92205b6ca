/*
 * Turns a WeChat or QQ share record into the text handed to Java. Each overload returns early for
 * a null record; otherwise it passes CompactJsonText.Write a lambda that puts out the members one
 * by one. Names and order are spelled out by hand, so a field added to a record stays out of the
 * text until a line for it is added here.
 */
namespace VeltoNS;

/// <summary>
/// The JSON text of the share records as the native SDK reads it: members in field order, enumerations as
/// numbers, absent texts as empty strings, the media object always present. An absent record is the empty text.
/// </summary>
internal static class SharedDataJson
{
    /// <summary>
    /// The overload is picked by the static type of the argument, so a bare null literal does not
    /// compile; pass a typed variable.
    /// </summary>
    public static string Write(VeltoWechatSharedData? data)
    {
        if (data is null)
        {
            return string.Empty;
        }

        return CompactJsonText.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("campaignType", (int)data.campaignType);
            writer.WriteString("title", data.title ?? string.Empty);
            writer.WriteString("description", data.description ?? string.Empty);
            writer.WriteString("thumbData", data.thumbData ?? string.Empty);
            // Follows the field order of the record, not its constructor, which takes the scene
            // before the media type.
            writer.WriteNumber("mediaType", (int)data.mediaType);
            writer.WriteNumber("shareScene", (int)data.shareScene);
            // May be null; each media?. read below then falls back to the empty text, giving a
            // mediaObject with five empty members.
            var media = data.mediaObject;
            writer.WriteStartObject("mediaObject");
            writer.WriteString("webPageUrl", media?.webPageUrl ?? string.Empty);
            writer.WriteString("originId", media?.originId ?? string.Empty);
            writer.WriteString("path", media?.path ?? string.Empty);
            writer.WriteString("imageData", media?.imageData ?? string.Empty);
            writer.WriteString("imageFilePath", media?.imageFilePath ?? string.Empty);
            writer.WriteEndObject();
            writer.WriteEndObject();
        });
    }

    /// <summary>
    /// The QQ record is flat: its image is a plain text member, so no nested object is opened.
    /// </summary>
    public static string Write(VeltoQQSharedData? data)
    {
        if (data is null)
        {
            return string.Empty;
        }

        return CompactJsonText.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("campaignType", (int)data.campaignType);
            writer.WriteString("title", data.title ?? string.Empty);
            writer.WriteString("description", data.description ?? string.Empty);
            writer.WriteString("targetUrl", data.targetUrl ?? string.Empty);
            writer.WriteNumber("mediaType", (int)data.mediaType);
            writer.WriteNumber("shareScene", (int)data.shareScene);
            writer.WriteString("image", data.image ?? string.Empty);
            writer.WriteEndObject();
        });
    }
}
