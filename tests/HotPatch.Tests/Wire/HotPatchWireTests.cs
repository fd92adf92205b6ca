/*
 * Pins the JSON the hot-patch client exchanges with its service: the exact request text, how
 * ReadResponse sorts reply bodies into kinds, and the fields ApiError carries for each failure.
 * Misspelled names and messages are part of what is compared, so correcting one in the product
 * code fails a test here.
 */
using GameShell.HotPatch;
using OrvGameHotPatchNS;

namespace GameShell.HotPatch.Tests.Wire;

public class HotPatchWireTests
{
    /// <summary>
    /// The whole string is compared, so a change in key order, spacing or escaping fails. A null
    /// distributor is written as an empty string, quotes are escaped with a backslash, and the
    /// Chinese characters stay as they are.
    /// </summary>
    [Fact]
    public void Request_body_keys_are_in_order_and_compact()
    {
        var req = new HotPatchReq
        {
            timestamp = 1_766_000_000,
            os = "android",
            gameId = "korrin_wraith",
            puid = "玩家 \"7\"",
            pnVersion = 42,
            gameVresion = 1203,
            distributor = null!,
            pn = "com.example.game",
        };

        Assert.Equal(
            "{\"timestamp\":1766000000,\"os\":\"android\",\"gameId\":\"korrin_wraith\",\"puid\":\"玩家 \\\"7\\\"\","
            + "\"pnVersion\":42,\"gameVresion\":1203,\"distributor\":\"\",\"pn\":\"com.example.game\"}",
            req.ToJson());
    }

    /// <summary>
    /// Columns are body, kind, code, msg, content and gameVersion. The state is judged first: code
    /// 1004 gives ServiceError even though data is a string, while the same kind of data under code
    /// 0 is Unreadable. With code 0, missing or null data is still Success with empty texts, and
    /// unknown members are ignored. A code sent as a string is Unreadable.
    /// </summary>
    public static TheoryData<string?, string, int, string, string, string> Responses => new()
    {
        { "{\"state\":{\"code\":0,\"msg\":\"ok\"},\"data\":{\"content\":\"{\\\"ShopVer\\\":3}\",\"gameVersion\":\"1.0.2\"}}", "Success", 0, "ok", "{\"ShopVer\":3}", "1.0.2" },
        { "{\"extra\":1,\"state\":{\"code\":0},\"data\":{\"content\":\"x\",\"more\":[]}}", "Success", 0, "", "x", "" },
        { "{\"state\":{\"code\":0},\"data\":null}", "Success", 0, "", "", "" },
        { "{\"state\":{\"code\":0}}", "Success", 0, "", "", "" },
        { "{\"state\":{\"code\":1004,\"msg\":\"no release\"},\"data\":\"ignored\"}", "ServiceError", 1004, "no release", "", "" },
        { "{\"state\":{\"code\":0},\"data\":\"text\"}", "Unreadable", 0, "", "", "" },
        { "{\"state\":{\"code\":\"0\"}}", "Unreadable", -1, "", "", "" },
        { "{\"data\":{\"content\":\"x\"}}", "Unreadable", -1, "", "", "" },
        { "{\"state\":[]}", "Unreadable", -1, "", "", "" },
        { "[{\"state\":{}}]", "Unreadable", -1, "", "", "" },
        { "Service Unavailable", "Unreadable", -1, "", "", "" },
        { "", "Unreadable", -1, "", "", "" },
        { null, "Unreadable", -1, "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public void Response_bodies_are_read_by_shape(string? body, string kind, int code, string msg, string content, string gameVersion)
    {
        var got = HotPatchWire.ReadResponse(body, out var c, out var m, out var ct, out var gv);

        Assert.Equal(kind, got.ToString());
        // For Unreadable only the kind is compared; the remaining columns of those rows are not
        // checked against the out values.
        if (got != ResponseKind.Unreadable)
        {
            Assert.Equal((code, msg, content, gameVersion), (c, m, ct, gv));
        }
    }

    /// <summary>
    /// HttpError and ReturnError keep the given code and message, and only HttpError sets
    /// httpError. JsonFormatError uses code -1 and appends its argument straight after the fixed
    /// text, so "oops" ends up as "objectoops". A new ApiError starts with code -1 and an empty
    /// message.
    /// </summary>
    [Fact]
    public void Error_factories_fill_the_three_failure_kinds()
    {
        var http = ApiError.HttpError(503, "HTTP/1.1 503 Service Unavailable");
        var json = ApiError.JsonFormatError("oops");
        var ret = ApiError.ReturnError(new State { code = 7, msg = "bad" });

        Assert.Equal((true, 503, "HTTP/1.1 503 Service Unavailable"), (http.httpError, http.code, http.msg));
        Assert.Equal((false, -1, "json could nbt match to objectoops"), (json.httpError, json.code, json.msg));
        Assert.Equal((false, 7, "bad"), (ret.httpError, ret.code, ret.msg));
        Assert.Equal((false, -1, string.Empty), (new ApiError().httpError, new ApiError().code, new ApiError().msg));
    }
}
