/*
 * Runs literal JSON texts through Json.Parser and compares what comes out. Texts with a lenient or
 * normal reading are parsed and passed to Render, which flattens the value tree to one line, so a
 * single string comparison checks kinds, order and nesting together. Texts that must be refused
 * are expected to throw JsonTextException. The remaining tests build deep or broken input in code
 * to check how the nesting limit is counted.
 */
using System.Globalization;
using System.Text;

namespace Obrinax.Client.Tests;

public sealed class JsonParserTests
{
    // Parsed values written back compactly: i: a 32-bit integer, d: a 64-bit float, strings quoted, ∅ nothing.
    [Theory]
    [InlineData("{\"a\":1}", "{a=i:1}")]
    [InlineData("{\"a\":-12,\"b\":1.0,\"c\":0.5}", "{a=i:-12,b=d:1,c=d:0.5}")]
    [InlineData("[true,false,null]", "[true,false,∅]")]
    [InlineData(" \t\r\n[1, 2]  trailing text is ignored", "[i:1,i:2]")]
    [InlineData("\"\\\"\\\\\\/\\b\\f\\n\\r\\t\\u4e2d\"", "\"\"\\/\b\f\n\r\t中\"")]
    [InlineData("\"unterminated", "\"unterminated\"")]
    [InlineData("[1,,2,]", "[i:1,i:2]")]
    [InlineData("{,\"a\":1,,}", "{a=i:1}")]
    [InlineData("{\"a\":1,\"a\":2}", "{a=i:2}")]
    [InlineData("{\"a\":nope,\"b\":1}", "{a=∅,b=i:1}")]
    [InlineData("{\"a\":}", "{a=∅}")]
    [InlineData("{\"a\" 1}", "∅")]
    [InlineData("{\"a\":1", "∅")]
    [InlineData("{1:2}", "∅")]
    [InlineData("[1,nope]", "∅")]
    [InlineData("[1", "∅")]
    [InlineData("[:]", "∅")]
    [InlineData("[}", "∅")]
    [InlineData("[{\"a\" 1},2]", "∅")]
    [InlineData("1.2.3", "d:0")]
    [InlineData("-.5", "d:-0.5")]
    [InlineData("2147483647", "i:2147483647")]
    [InlineData("-2147483648", "i:-2147483648")]
    [InlineData("}", "∅")]
    [InlineData("", "∅")]
    [InlineData("\uFEFF{\"a\":1}", "{a=i:1}")]
    public void Values_follow_the_number_rule_and_the_lenient_forms(string json, string expected) =>
        Assert.Equal(expected, Render(Json.Parser.Parse(json)));

    // Errors of the text reject the whole text rather than guess.
    [Theory]
    [InlineData("2147483648")]
    [InlineData("1e5")]
    [InlineData("12abc")]
    [InlineData("-")]
    [InlineData("{\"a\":\"\\q\"}")]
    [InlineData("\"\\u12\"")]
    [InlineData("\"\\u12g4\"")]
    [InlineData("\"\\")]
    public void Errors_of_the_text_are_refused(string json) =>
        Assert.Throws<JsonTextException>(() => Json.Parser.Parse(json));

    /// <summary>
    /// The limit is inclusive: MaxDepth open arrays parse and one more is refused. The 200,000 case
    /// would end the test process if the parser recursed without a bound, since a stack overflow
    /// cannot be caught.
    /// </summary>
    [Theory]
    [InlineData(Json.MaxDepth, true)]
    [InlineData(Json.MaxDepth + 1, false)]
    [InlineData(200_000, false)]
    public void Nesting_is_bounded_instead_of_overflowing_the_stack(int depth, bool accepted)
    {
        // Depth 3 gives [[[]]], so the text is well formed and depth is the sole reason to refuse
        // it.
        string json = new string('[', depth) + new string(']', depth);
        if (accepted)
        {
            Assert.IsType<List<object?>>(Json.Parser.Parse(json));
        }
        else
        {
            Assert.Throws<JsonTextException>(() => Json.Parser.Parse(json));
        }
    }

    [Fact]
    public void Objects_that_come_to_nothing_do_not_use_up_the_nesting_limit()
    {
        // Each broken object gives nothing and leaves its rest to the array, side by side at one level.
        string json = "[" + string.Concat(Enumerable.Repeat("{\"a\" 1,", Json.MaxDepth * 2)) + "0]";
        var list = Assert.IsType<List<object?>>(Json.Parser.Parse(json));
        // The first 12 characters cover two rounds: a broken object gives ∅, then the 1 left
        // behind it is read as the array's next element.
        Assert.Equal("[∅,i:1,∅,i:1", Render(list)[..12]);
    }

    /// <summary>
    /// Kinds stay visible, so 1 gives i:1 while 1.0 gives d:1. Numbers use the invariant culture,
    /// or 0.5 could print with a comma on some machines. Strings are not escaped, and object
    /// members come in the dictionary's enumeration order, which the expected texts rely on. The
    /// null arm must precede the last one, which calls GetType on the value.
    /// </summary>
    internal static string Render(object? value) => value switch
    {
        null => "∅",
        int i => "i:" + i.ToString(CultureInfo.InvariantCulture),
        double d => "d:" + d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        List<object?> list => "[" + string.Join(",", list.Select(Render)) + "]",
        Dictionary<string, object?> dic => "{" + string.Join(",", dic.Select(kv => kv.Key + "=" + Render(kv.Value))) + "}",
        _ => "?" + value.GetType().Name,
    };
}
