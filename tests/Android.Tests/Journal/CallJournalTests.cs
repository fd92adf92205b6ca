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

    [Fact]
    public void Printed_lines_mask_session_tokens_that_the_entries_keep()
    {
        using var rig = new Rig();
        rig.Start();
        rig.Sdk("login");
        rig.RunUntilReceived("sdkLoginSuccess");
        rig.Bridge.Journal.Clear();

        rig.SdkString("currentAccessToken");
        rig.Sdk("verifySessionToken", JavaValue.Of("desktop-session-token"));

        var lines = rig.Bridge.Journal.ToJsonLines();
        Assert.DoesNotContain("desktop-session-token", lines, StringComparison.Ordinal);
        Assert.Contains("\\\"sessionToken\\\":\\\"***\\\"", lines, StringComparison.Ordinal);
        Assert.Contains("desktop-session-token", rig.Bridge.Journal.Entries[0].Result, StringComparison.Ordinal);
        Assert.Equal(["desktop-session-token"], rig.Bridge.Journal.Entries[1].ArgumentValues);
    }

    [Fact]
    public void A_journal_file_holds_every_finished_call_as_it_happens()
    {
        var path = Path.Combine(Path.GetTempPath(), "journal-" + Guid.NewGuid().ToString("N"), "sdk.jsonl");
        using var rig = new Rig();
        rig.Sdk("login");
        try
        {
            using (var file = new JournalFile(rig.Bridge.Journal, path))
            {
                rig.SdkString("getPuid");
                Assert.Equal(2, ReadShared(path).Length);
                Assert.Throws<JavaException>(() => rig.Sdk("getPuid"));
            }

            rig.Sdk("logout");
            var lines = ReadShared(path);
            Assert.Equal(["login", "getPuid", "getPuid"], lines.Select(l => (string?)JsonNode.Parse(l)!["method"]));
            Assert.NotNull(JsonNode.Parse(lines[2])!["error"]);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void A_full_journal_drops_its_oldest_entries_but_the_file_keeps_all()
    {
        var path = Path.Combine(Path.GetTempPath(), "journal-" + Guid.NewGuid().ToString("N") + ".jsonl");
        using var rig = new Rig();
        rig.Bridge.Journal.Capacity = 2;
        try
        {
            using (new JournalFile(rig.Bridge.Journal, path))
            {
                foreach (var method in new[] { "getPuid", "getCgi", "getRegion" })
                {
                    rig.SdkString(method);
                }
            }

            Assert.Equal(["getCgi", "getRegion"], rig.Bridge.Journal.Entries.Select(e => e.Method));
            Assert.Equal(1, rig.Bridge.Journal.DroppedCount);
            Assert.Equal(3, rig.Bridge.Journal.Entries[^1].Sequence);
            Assert.Equal(3, ReadShared(path).Length);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
