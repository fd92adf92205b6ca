/*
 * Compares the text that HotUpdateConfigJson writes for one sample record with fixed expectations.
 * The studio form is held to two complete constants, compact and indented; the device form is
 * checked through telling fragments; and the four mixes of form and indentation are read back.
 * Record builds a new object on each call, so tests cannot disturb each other's input. A change to
 * the sample has to be made in both constants too.
 */
namespace GameShell.Records.Tests;

/// <summary>
/// The record's two written forms: the studio form byte for byte as the packer has always written it (statements
/// sign that text), the device form as devices store it, and both read back to the same record.
/// </summary>
public sealed class VersionRecordFormTests
{
    // Quotes, HTML-sensitive characters, Chinese, a backslash and a back-tick: every place the two forms' escaping differs.
    private static HotUpdateConfig Record() => new()
    {
        GameVer = "1.2.0 \"beta\" <测试> & 'x'",
        GameVerInnerCode = 12,
        ShopVer = 3,
        VersionAccumulate = 7,
        AllAssetDatas =
        [
            new AssetHotUpdateData
            {
                // This archive leaves its oversea URLs unset and the next one sets no URLs at all;
                // the studio text must still write them as empty strings. AssetDeltas behaves
                // differently: the next archive has none, and its property is left out altogether.
                AssetName = "AssetBundle.zip",
                AssetSize = 5000,
                AssetVer = "12",
                DownloadUrl = "http://h/App/a+b/AssetBundle.zip?x=1&y=2",
                DownloadUrl_Backup = "http://h2/App/AssetBundle.zip",
                AssetDeltas = [new AssetDelta { FromVer = "11", DeltaSize = 120, DeltaMD5 = new string('e', 32), DownloadUrl = "http://h/d.zip", DownloadUrl_Backup_Oversea = "http://o/d.zip" }],
            },
            new AssetHotUpdateData { AssetName = "TextAB.zip", AssetSize = 10, AssetVer = "3" },
        ],
        AllAssetBundleFileMD5Codes = [new File2MD5Code("关卡/initial.bramble3d", new string('a', 32)), new File2MD5Code("a\\b`c.txt", new string('b', 32))],
        AllTextABFileMD5Codes = [new File2MD5Code("EN.txt", new string('c', 32))],
    };

    // Written by the packer's own serializer before the record had one codec.
    private const string StudioCompact = "{\"GameVer\":\"1.2.0 \\u0022beta\\u0022 \\u003C\\u6D4B\\u8BD5\\u003E \\u0026 \\u0027x\\u0027\",\"GameVerInnerCode\":12,\"ShopVer\":3,\"VersionAccumulate\":7,\"AllAssetDatas\":[{\"AssetName\":\"AssetBundle.zip\",\"AssetSize\":5000,\"AssetVer\":\"12\",\"DownloadUrl\":\"http://h/App/a\\u002Bb/AssetBundle.zip?x=1\\u0026y=2\",\"DownloadUrl_Backup\":\"http://h2/App/AssetBundle.zip\",\"DownloadUrl_Oversea\":\"\",\"DownloadUrl_Backup_Oversea\":\"\",\"AssetDeltas\":[{\"FromVer\":\"11\",\"DeltaSize\":120,\"DeltaMD5\":\"eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee\",\"DownloadUrl\":\"http://h/d.zip\",\"DownloadUrl_Backup\":\"\",\"DownloadUrl_Oversea\":\"\",\"DownloadUrl_Backup_Oversea\":\"http://o/d.zip\"}]},{\"AssetName\":\"TextAB.zip\",\"AssetSize\":10,\"AssetVer\":\"3\",\"DownloadUrl\":\"\",\"DownloadUrl_Backup\":\"\",\"DownloadUrl_Oversea\":\"\",\"DownloadUrl_Backup_Oversea\":\"\"}],\"AllAssetBundleFileMD5Codes\":[{\"fileName\":\"\\u5173\\u5361/initial.bramble3d\",\"md5Code\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"},{\"fileName\":\"a\\\\b\\u0060c.txt\",\"md5Code\":\"bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb\"}],\"AllHotUpdateDllsFileMD5Codes\":[],\"AllTextABFileMD5Codes\":[{\"fileName\":\"EN.txt\",\"md5Code\":\"cccccccccccccccccccccccccccccccc\"}]}";

    private const string StudioIndented = """
{
  "GameVer": "1.2.0 \u0022beta\u0022 \u003C\u6D4B\u8BD5\u003E \u0026 \u0027x\u0027",
  "GameVerInnerCode": 12,
  "ShopVer": 3,
  "VersionAccumulate": 7,
  "AllAssetDatas": [
    {
      "AssetName": "AssetBundle.zip",
      "AssetSize": 5000,
      "AssetVer": "12",
      "DownloadUrl": "http://h/App/a\u002Bb/AssetBundle.zip?x=1\u0026y=2",
      "DownloadUrl_Backup": "http://h2/App/AssetBundle.zip",
      "DownloadUrl_Oversea": "",
      "DownloadUrl_Backup_Oversea": "",
      "AssetDeltas": [
        {
          "FromVer": "11",
          "DeltaSize": 120,
          "DeltaMD5": "eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee",
          "DownloadUrl": "http://h/d.zip",
          "DownloadUrl_Backup": "",
          "DownloadUrl_Oversea": "",
          "DownloadUrl_Backup_Oversea": "http://o/d.zip"
        }
      ]
    },
    {
      "AssetName": "TextAB.zip",
      "AssetSize": 10,
      "AssetVer": "3",
      "DownloadUrl": "",
      "DownloadUrl_Backup": "",
      "DownloadUrl_Oversea": "",
      "DownloadUrl_Backup_Oversea": ""
    }
  ],
  "AllAssetBundleFileMD5Codes": [
    {
      "fileName": "\u5173\u5361/initial.bramble3d",
      "md5Code": "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"
    },
    {
      "fileName": "a\\b\u0060c.txt",
      "md5Code": "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"
    }
  ],
  "AllHotUpdateDllsFileMD5Codes": [],
  "AllTextABFileMD5Codes": [
    {
      "fileName": "EN.txt",
      "md5Code": "cccccccccccccccccccccccccccccccc"
    }
  ]
}
""";

    [Fact]
    public void The_studio_form_is_the_packers_text_byte_for_byte()
    {
        Assert.Equal(StudioCompact, HotUpdateConfigJson.Write(Record(), indented: false, VersionRecordForm.Studio));
        // A raw string takes its line breaks from the source file, which may be checked out with
        // CRLF, while the writer must always produce a bare line feed. Without this replacement
        // the test could pass or fail by checkout settings.
        Assert.Equal(StudioIndented.ReplaceLineEndings("\n"), HotUpdateConfigJson.Write(Record(), indented: true, VersionRecordForm.Studio));
    }

    [Fact]
    public void The_device_form_escapes_only_what_json_requires_and_indents_by_four()
    {
        string compact = Record().ToJson(indented: false);
        Assert.StartsWith("{\"GameVer\":\"1.2.0 \\\"beta\\\" <测试> & 'x'\",", compact, StringComparison.Ordinal);
        Assert.Contains("\"DownloadUrl\":\"http://h/App/a+b/AssetBundle.zip?x=1&y=2\"", compact, StringComparison.Ordinal);
        Assert.Contains("\"fileName\":\"a\\\\b`c.txt\"", compact, StringComparison.Ordinal);
        // Searches the whole text for a backslash followed by u. The sample's own backslash stands
        // before a b, so it cannot set this off by accident.
        Assert.DoesNotContain("\\u", compact, StringComparison.Ordinal);
        // Four spaces at the first level set the device form apart from the studio form's two, and
        // the leading \n also fixes the line ending before the property.
        Assert.Contains("\n    \"GameVerInnerCode\": 12,", Record().ToJson(indented: true), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers both forms with and without indentation, since a reader may meet either form and must
    /// not depend on spacing or on how characters were escaped.
    /// </summary>
    [Theory]
    [InlineData(false, VersionRecordForm.Device)]
    [InlineData(true, VersionRecordForm.Device)]
    [InlineData(false, VersionRecordForm.Studio)]
    [InlineData(true, VersionRecordForm.Studio)]
    public void Every_form_reads_back_to_the_same_record(bool indented, VersionRecordForm form)
    {
        // The reader's reason is passed as the assertion message, so a failed read explains
        // itself.
        Assert.True(HotUpdateConfigJson.TryRead(HotUpdateConfigJson.Write(Record(), indented, form), out var read, out var reason), reason);
        // Both records are written out by the same writer and compared as text, so a field that
        // was lost or altered on the way shows up as a difference, nested deltas and file lists
        // included.
        Assert.Equal(Record().ToJson(indented: false), read!.ToJson(indented: false));
    }
}
