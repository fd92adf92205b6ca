using System.Text.Json.Nodes;
using Bramble.Android;

namespace GameShell.Android.Tests.Journal;

public sealed class CallJournalTests
{
    [Fact]
    public void The_journal_shows_the_exact_calls_with_kinds_in_order()
    {
        using var rig = new Rig();
        var map = rig.Bridge.NewObject(JavaClasses.HashMap);

        rig.Sdk("showNativeAdFixed", JavaValue.Of("entry"), JavaValue.Of(0), JavaValue.Of(12.5f));
        rig.Sdk("saveCloudFile", JavaValue.Of("u1"), JavaValue.Of(3L), JavaValue.Of((string?)null));
        rig.Call(JavaClasses.RealNamePlugin, "realNameStart", JavaValue.Of(false));
        rig.Sdk("bindAccounts", JavaValue.Of(map));
        Assert.Throws<JavaException>(() => rig.Sdk("saveCloudFile", JavaValue.Of("u1"), JavaValue.Of(3), JavaValue.Of("d")));
        rig.Bridge.ReleaseObject(map);

        var e = rig.Bridge.Journal.Entries;
        Assert.Equal(
            ["java.util.HashMap.<init>", "com.velto.VeltoBramblePlugin.showNativeAdFixed", "com.velto.VeltoBramblePlugin.saveCloudFile", "com.sdk.plugin.RealNameBramblePlugin.realNameStart", "com.velto.VeltoBramblePlugin.bindAccounts", "com.velto.VeltoBramblePlugin.saveCloudFile"],
            e.Select(x => x.ClassName + "." + x.Method));
        Assert.Equal([JournalCallKind.NewObject, JournalCallKind.Static], e.Take(2).Select(x => x.CallKind));
        Assert.Equal([JavaKind.String, JavaKind.Int, JavaKind.Float], e[1].ArgumentKinds);
        Assert.Equal(["entry", "0", "12.5"], e[1].ArgumentValues);
        Assert.Equal([JavaKind.String, JavaKind.Long, JavaKind.String], e[2].ArgumentKinds);
        Assert.Equal(["u1", "3", null], e[2].ArgumentValues);
        Assert.Equal(["false"], e[3].ArgumentValues);
        Assert.Equal("{}", e[4].ArgumentValues[0]);
        Assert.Null(e[2].Error);
        Assert.Equal([JavaKind.String, JavaKind.Int, JavaKind.String], e[5].ArgumentKinds);
        Assert.Contains("NoSuchMethodError", e[5].Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Json_lines_carry_class_method_and_typed_argument_values()
    {
        using var rig = new Rig();
        rig.Sdk("saveCloudFile", JavaValue.Of("u1"), JavaValue.Of(3L), JavaValue.Of((string?)null));
        rig.SdkBool("hasRewardedVideo", JavaValue.Of("存储"));

        var lines = rig.Bridge.Journal.ToJsonLines().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(2, lines.Length);
        var first = JsonNode.Parse(lines[0])!;
        Assert.Equal(("static", JavaClasses.VeltoPlugin, "saveCloudFile"), ((string?)first["call"], (string?)first["class"], (string?)first["method"]));
        Assert.Equal("""[{"kind":"String","value":"u1"},{"kind":"Long","value":3},{"kind":"String","value":null}]""", first["args"]!.ToJsonString());
        Assert.Contains("\"value\":\"存储\"", lines[1], StringComparison.Ordinal);
        Assert.Equal("false", (string?)JsonNode.Parse(lines[1])!["result"]);
    }
}
