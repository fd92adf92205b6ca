/*
 * Supplies the sample content shared by the bundle and scene loading tests. Bundle packs the
 * Dialog template, a bare second template and one picture into bytes with the engine's own writer,
 * so the tests' expected values must be kept in step with the JSON here.
 */
namespace GameShell.Engine.Tests.Content;

internal static class ContentFixtures
{
    /// <summary>The smallest valid PNG: 1×1, one grey pixel.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAAAAAA6fptVAAAACklEQVR4nGNgAAAAAgAB4iG8MwAAAABJRU5ErkJggg==");

    /// <summary>
    /// Reference paths such as "Frame/ConfirmBtn" start below the root object "Hint", and an empty
    /// path means the root itself. The component on "Hidden" has no values and sits on an inactive
    /// object, so its creation call can be seen not to run.
    /// </summary>
    public const string Dialog = """
        {
          "name": "Hint", "active": true,
          "rect": { "AnchorMaxX": 1, "AnchorMaxY": 1, "Left": 10, "Top": 20, "Right": -10, "Bottom": -20 },
          "components": [
            { "type": "GameShell.Engine.Tests.Content.ContentProbe",
              "values": { "Label": "hello", "Numbers": [1, 2, 3], "Target": "Frame/ConfirmBtn", "Caption": "Frame/Message", "_speed": 2.5,
                          "Buttons": ["Frame/ConfirmBtn", "Frame"], "Texts": ["Frame/Message"] } }
          ],
          "children": [
            { "name": "Frame", "children": [
              { "name": "Message", "components": [
                { "type": "Bramble.Ui.UiText", "values": { "Text": "更新", "FontSize": 32, "Color": "#FF000080", "Alignment": "UpperLeft" } } ] },
              { "name": "ConfirmBtn", "components": [
                { "type": "Bramble.Ui.UiButton", "onClick": [ { "target": "", "method": "OnClicked" } ] },
                { "type": "Bramble.Ui.UiImage", "values": { "Picture": "logo", "FillHorizontal": true, "FillAmount": 0.25 } } ] },
              { "name": "Hidden", "active": false, "components": [ { "type": "GameShell.Engine.Tests.Content.ContentProbe" } ] }
            ] }
          ]
        }
        """;

    public static byte[] Bundle() => Bramble.Content.ContentBundle.Write(
        [new("GameStart", Dialog), new("Empty", "{\"name\":\"Empty\"}")],
        [new("logo", Png)]);
}
