/*
 * Runs reply bodies through ReadStatement, which returns the member as text, and through
 * ReadResponse, which must classify the reply without regard to it.
 */
namespace GameShell.HotPatch.Tests.Wire;

/// <summary>The answer's optional "statement" member: read beside "content", never a reason to refuse the answer.</summary>
public sealed class StatementMemberTests
{
    /// <summary>
    /// A string member is unescaped and an object member is returned as its JSON text, so the first
    /// two rows give the same result. A null or missing member, data that is not an object, and a
    /// body that is not JSON all give an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"state":{"code":0},"data":{"content":"c","gameVersion":"g","statement":"{\"signed\":\"x\"}"}}""", """{"signed":"x"}""")]
    [InlineData("""{"state":{"code":0},"data":{"content":"c","statement":{"signed":"x"}}}""", """{"signed":"x"}""")]
    [InlineData("""{"state":{"code":0},"data":{"content":"c","statement":null}}""", "")]
    [InlineData("""{"state":{"code":0},"data":{"content":"c"}}""", "")]
    [InlineData("""{"state":{"code":0},"data":"text"}""", "")]
    [InlineData("not json", "")]
    public void The_statement_member_is_read_as_text(string body, string statement)
    {
        Assert.Equal(statement, HotPatchWire.ReadStatement(body));
    }

    /// <summary>
    /// The statement here is an object holding a number, yet the kind, content and gameVersion come
    /// out as they would without it.
    /// </summary>
    [Fact]
    public void An_answer_with_a_statement_of_any_kind_still_reads_as_success_with_its_content()
    {
        var kind = HotPatchWire.ReadResponse("""{"state":{"code":0},"data":{"content":"c","gameVersion":"g","statement":{"signed":1}}}""", out _, out _, out var content, out var gameVersion);

        Assert.Equal(ResponseKind.Success, kind);
        Assert.Equal(("c", "g"), (content, gameVersion));
    }
}
