/*
 * Fixes how JSON text turns into plain .NET values and back. JsonValueReader gives long, double,
 * bool, string, list, dictionary or null, and reports bad input by returning false with a reason.
 * JsonValueWriter produces compact JSON and throws on a value it cannot express, while
 * JsonValueText gives the looser text form of a value that was read. The tests share no state, so
 * their order does not matter.
 */
using VeltoNS;

namespace GameShell.Sdk.Tests.Records;

public sealed class JsonValueTests
{
    /// <summary>
    /// The spelling and size of a number choose its type. Plain digits give a long while they fit;
    /// 9223372036854775808 is one above the largest long and becomes a double, as do 5.0 and 1e3.
    /// </summary>
    public static TheoryData<string, object?> Values() => new()
    {
        { "5", 5L },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808d },
        { "2.5", 2.5d },
        { "1e3", 1000d },
        { "5.0", 5d },
        { "true", true },
        { "false", false },
        { "null", null },
        { "\"a\\u00e9\\n\"", "aé\n" },
        { " [1, \"x\" , null] ", new List<object?> { 1L, "x", null } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_reader_gives_64_bit_integers_doubles_booleans_texts_lists_and_null(string json, object? expected)
    {
        Assert.True(JsonValueReader.TryRead(json, out var value, out var error), error);
        Assert.Equal(expected, value);
        // Compares the runtime types too, so 5.0 must come back as a double and not as the long 5.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    [Fact]
    public void Objects_become_text_keyed_maps_in_member_order_and_a_repeated_member_keeps_its_last_value()
    {
        Assert.True(JsonValueReader.TryRead("""{"b":1,"a":{"c":[true]},"b":2}""", out var value, out _));

        var map = Assert.IsType<Dictionary<string, object?>>(value);
        // The repeated "b" keeps its first position but takes its last value, 2.
        Assert.Equal(["b", "a"], map.Keys);
        Assert.Equal(2L, map["b"]);
        Assert.Equal(new List<object?> { true }, ((Dictionary<string, object?>)map["a"]!)["c"]);
    }

    /// <summary>
    /// Besides broken syntax, the rows cover text after the value, a number beyond the range of
    /// double (1e400), a comment, and half of a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("{")]
    [InlineData("{} x")]
    [InlineData("[1,]")]
    [InlineData("{'a':1}")]
    [InlineData("NaN")]
    [InlineData("1e400")]
    [InlineData("/* c */ 1")]
    [InlineData("\"\\ud800\"")]
    public void Text_that_is_not_exactly_one_JSON_value_yields_nothing_with_a_reason(string json)
    {
        Assert.False(JsonValueReader.TryRead(json, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused()
    {
        // `ok` nests exactly to the limit and `deep` one level further. The long run of open
        // brackets below must also end in false, without exhausting the stack.
        var ok = new string('[', JsonValueReader.MaxDepth) + new string(']', JsonValueReader.MaxDepth);
        var deep = "[" + ok + "]";

        Assert.True(JsonValueReader.TryRead(ok, out _, out _));
        Assert.False(JsonValueReader.TryRead(deep, out _, out _));
        Assert.False(JsonValueReader.TryRead(new string('[', 100_000), out _, out _));
    }

    [Theory]
    [InlineData("""{ "a" : [1, 2.5, "x", true, null, {}], "中" : "文" }""", """{"a":[1,2.5,"x",true,null,{}],"中":"文"}""")]
    [InlineData("[ -0.001, 1E-07, 12345678901234 ]", "[-0.001,1E-07,12345678901234]")]
    [InlineData("\"quote \\\" and \\\\ and \\u0001\"", "\"quote \\\" and \\\\ and \\u0001\"")]
    public void The_writer_turns_read_values_back_into_compact_json(string json, string compact)
    {
        Assert.True(JsonValueReader.TryRead(json, out var value, out _));

        var written = JsonValueWriter.Write(value);

        Assert.Equal(compact, written);
        Assert.True(JsonValueReader.TryRead(written, out var again, out _));
        Assert.Equal(value, again);
    }

    [Fact]
    public void The_writer_refuses_values_without_a_json_form()
    {
        Assert.Throws<ArgumentException>(() => JsonValueWriter.Write(double.NaN));
        Assert.Throws<ArgumentException>(() => JsonValueWriter.Write(new object()));
        // The writer also takes int, float and enumeration values, which the reader does not
        // produce; the enumeration is written as its number, 2.
        Assert.Equal("""{"n":1,"f":0.5,"e":2}""", JsonValueWriter.Write(new Dictionary<string, object?> { ["n"] = 1, ["f"] = 0.5f, ["e"] = PaymentItemType.PaymentItemTypeSubscription }));
    }

    /// <summary>
    /// Text loses its quotes and a bare null has no text form at all, but a null inside an array is
    /// still written as null.
    /// </summary>
    [Theory]
    [InlineData("\"x\"", "x")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("3", "3")]
    [InlineData("-2.5", "-2.5")]
    [InlineData("1e3", "1000")]
    [InlineData("[1,{\"a\":null}]", "[1,{\"a\":null}]")]
    [InlineData("null", null)]
    public void The_text_form_of_a_value(string json, string? expected)
    {
        Assert.True(JsonValueReader.TryRead(json, out var value, out _));
        Assert.Equal(expected, JsonValueText.Of(value));
    }
}
