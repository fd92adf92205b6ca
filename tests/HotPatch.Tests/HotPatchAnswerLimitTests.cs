/*
 * Runs one query against a raw local server whose answer is exactly at the size limit or one byte
 * over it. The body is built from Head, filler and Tail, so its length is exact and the JSON stays
 * valid. Success and failure handlers add to the same list, which shows both the kind of answer
 * and that there is just one.
 */
using System.Text;
using OrvGameHotPatchNS;

namespace GameShell.HotPatch.Tests;

/// <summary>An answer past the documented limit fails the query as an HTTP error, without being held whole or logged.</summary>
public sealed class HotPatchAnswerLimitTests
{
    /// <summary>
    /// Head has 66 characters and Tail 3, so at the limit of 4,194,304 the content has 4,194,235.
    /// </summary>
    private const string Head = "{\"state\":{\"code\":0,\"msg\":\"\"},\"data\":{\"gameVersion\":\"9\",\"content\":\"";
    private const string Tail = "\"}}";

    // The content of a well-formed success answer of exactly `length` bytes.
    private static string ContentOf(long length) => new('x', (int)length - Head.Length - Tail.Length);

    [Theory]
    [InlineData(HotPatchSettings.DefaultMaxAnswerBytes, false)]
    [InlineData(HotPatchSettings.DefaultMaxAnswerBytes + 1, true)]
    public void An_answer_past_the_limit_is_an_http_error(long length, bool fails)
    {
        var body = Head + ContentOf(length) + Tail;
        Assert.Equal(length, Encoding.UTF8.GetByteCount(body));
        using var raw = new RawHttpServer(200, body);
        using var rig = new ClientRig("korrin_wraith");
        // The raw server speaks plain HTTP, which is refused unless its host and port are listed
        // here.
        OrvGameGettingHotPatch.Configure(new HotPatchSettings { ProductionHost = raw.Origin, AllowPlainHttpHosts = [raw.HostPort] });

        OrvGameGettingHotPatch.GetHotPatchJson(rig.Caller, false, 1, rig.Answers.Add, rig.Answers.Add);
        rig.Host.RunUntilOrThrow(() => rig.Answers.Count > 0, TimeSpan.FromSeconds(20), "an answer of the query");
        rig.Host.Steps(5);
        var answer = Assert.Single(rig.Answers);

        if (fails)
        {
            var error = Assert.IsType<ApiError>(answer);
            Assert.True(error.httpError);
            // The message names the announced length, so the refusal rests on the header and not
            // on counting received bytes.
            Assert.Equal("The answer announces 4194305 bytes, more than the 4194304 this request takes", error.msg);
            Assert.Contains("http request failed", rig.Log);
            Assert.All(rig.Log, line => Assert.True(line.Length < 10_000, "a line of " + line.Length + " characters was logged"));
        }
        else
        {
            Assert.Equal(ContentOf(length), Assert.IsType<HotPatchResp>(answer).content);
        }
    }

    [Fact]
    public void The_limit_must_be_positive()
    {
        // The initializer accepts 0; it is Validate that throws.
        var ex = Assert.Throws<ArgumentException>(() => new HotPatchSettings { MaxAnswerBytes = 0 }.Validate());
        Assert.Contains("MaxAnswerBytes", ex.Message, StringComparison.Ordinal);
    }
}
