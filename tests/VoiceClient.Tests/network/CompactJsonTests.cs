/*
 * Pins down the exact text CompactJson writes and the values JsonRead returns, including for
 * malformed, deeply nested and random input. The two test classes cover writing and reading, and
 * they meet in the round-trip test, where written text is parsed and written again. Random cases
 * use fixed seeds, so a failing one comes back on the next run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using VoiceClient.Network;

namespace VoiceClient.Tests.Network;

public class CompactJsonTests
{
    /// <summary>
    /// Gives the table below an enum value, which is expected as its name rather than its number.
    /// </summary>
    public enum Mode { Fast }

    /// <summary>
    /// Each row pairs a value with its exact text. NaN and infinity have no JSON form and become
    /// null; 1.0 loses its fraction; 0.1f must not show the digits it gains when widened to double.
    /// Only quotes, backslashes and characters below 0x20 are escaped: DEL, Chinese text, emoji and
    /// HTML characters stay as they are.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { true, "true" },
        { false, "false" },
        { 0, "0" },
        { -42L, "-42" },
        { long.MaxValue, "9223372036854775807" },
        { (byte)7, "7" },
        { 0.1, "0.1" },
        { 2.5, "2.5" },
        { 1e20, "1E+20" },
        { 1.0, "1" },
        { 0.1f, "0.1" },
        { double.NaN, "null" },
        { double.PositiveInfinity, "null" },
        { 1.5m, "1.5" },
        { "", "\"\"" },
        { "a\\b\"c\nd\re", "\"a\\\\b\\\"c\\nd\\re\"" },
        { "云朵 😀 é", "\"云朵 😀 é\"" },
        { "</script>&'/", "\"</script>&'/\"" },
        { "tab\there", "\"tab\\there\"" },
        { "\u0001\u001f\u007f", "\"\\u0001\\u001f\u007f\"" },
        { Mode.Fast, "\"Fast\"" },
        { new List<object?> { 1, "x", null, new List<object?>() }, "[1,\"x\",null,[]]" },
    };

    [Theory, MemberData(nameof(Values))]
    public void WritesValuesCompactly(object? value, string expected) => Assert.Equal(expected, CompactJson.Serialize(value));

    [Fact]
    public void MapsKeepInsertionOrderAndReplacementsKeepTheirPlace()
    {
        var map = new SettingsMap { ["z"] = 1, ["a"] = new SettingsMap { ["y"] = true, ["b"] = null }, ["m"] = "x" };
        // Replaced after the other keys were added, so the expected text shows "z" still first,
        // while "new" goes to the end.
        map["z"] = 2;
        // Type inference makes this an array of doubles, so its 2 also tests a double without a
        // fraction.
        map["new"] = new[] { 1.5, 2 };
        Assert.Equal("{\"z\":2,\"a\":{\"y\":true,\"b\":null},\"m\":\"x\",\"new\":[1.5,2]}", CompactJson.Serialize(map));
        Assert.Equal("{\"k\":\"v\"}", CompactJson.Serialize(new Dictionary<string, string> { ["k"] = "v" }));
    }

    [Fact]
    public void WritesJsonNodesAndElements()
    {
        var node = JsonNode.Parse("{\"b\": 1, \"a\": [true, null, \"云\"], \"c\": 0.25}")!;
        Assert.Equal("{\"b\":1,\"a\":[true,null,\"云\"],\"c\":0.25}", CompactJson.Serialize(node));
        // The root element reads from the document, which therefore has to stay undisposed until
        // serialization is done.
        using var doc = JsonDocument.Parse("{\"x\": {\"y\": 2}}");
        Assert.Equal("{\"x\":{\"y\":2}}", CompactJson.Serialize(doc.RootElement));
    }

    [Fact]
    public void ACyclicStructureIsCutOffInsteadOfOverflowingTheStack()
    {
        var list = new List<object?>();
        // The list contains itself, so only a depth limit can end the writing.
        list.Add(list);
        string text = CompactJson.Serialize(list);
        // At the limit null is written in place of the next level, and the brackets already open
        // are then closed. With a MaxDepth of 2 the whole text would be [[[null]]].
        Assert.EndsWith("null" + new string(']', CompactJson.MaxDepth + 1), text);
    }

    [Fact]
    public void RandomStringsAlwaysMakeValidJsonThatReadsBack()
    {
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var chars = new char[random.Next(0, 40)];
            // Draws evenly from control characters, characters with short escapes, Chinese
            // characters and printable ASCII. None of the ranges reaches the surrogates, so no
            // string contains half a pair.
            for (int k = 0; k < chars.Length; k++)
                chars[k] = random.Next(4) switch { 0 => (char)random.Next(0, 0x20), 1 => "\\\"/\n\r\t"[random.Next(6)], 2 => (char)random.Next(0x4E00, 0x9FFF), _ => (char)random.Next(0x20, 0x7F) };
            string s = new(chars);
            var map = new SettingsMap { ["s"] = s, ["n"] = random.NextDouble() * 1e6 };
            string json = CompactJson.Serialize(map);
            var back = JsonRead.ParseObject(json);
            Assert.NotNull(back);
            Assert.Equal(s, back["s"]);
            // Compared without a tolerance: the writer must emit enough digits to restore the same
            // double.
            Assert.Equal((double)map["n"]!, back["n"]);
            // Writing the parsed map again must give identical text, which also checks the member
            // order.
            Assert.Equal(json, CompactJson.Serialize(back));
        }
    }
}

public class JsonReadTests
{
    [Fact]
    public void ReadsPlainValuesInMemberOrder()
    {
        // The last two numbers test the limits: 1e400 is beyond double and becomes infinity, and
        // 18446744073709551616 is 2^64, too large for any 64-bit integer, so it is read as a
        // double.
        var map = JsonRead.ParseObject("{\"b\":1,\"a\":2.5,\"s\":\"云\",\"t\":true,\"n\":null,\"o\":{\"x\":[1,\"y\"]},\"big\":1e400,\"huge\":18446744073709551616}");
        Assert.NotNull(map);
        Assert.Equal(new[] { "b", "a", "s", "t", "n", "o", "big", "huge" }, map.Keys);
        Assert.IsType<long>(map["b"]);
        Assert.Equal(2.5, map["a"]);
        Assert.Equal("云", map["s"]);
        Assert.Equal(true, map["t"]);
        Assert.Null(map["n"]);
        var inner = Assert.IsType<SettingsMap>(map["o"]);
        Assert.Equal(new List<object?> { 1L, "y" }, inner["x"]);
        Assert.Equal(double.PositiveInfinity, map["big"]);
        Assert.Equal(18446744073709551616.0, map["huge"]);
    }

    [Fact]
    public void ADuplicateKeyKeepsItsFirstPlaceAndTheLastValue()
    {
        // The second "a" overwrites 1 with 3 without moving behind "b".
        var map = JsonRead.ParseObject("{\"a\":1,\"b\":2,\"a\":3}")!;
        Assert.Equal("{\"a\":3,\"b\":2}", CompactJson.Serialize(map));
    }

    /// <summary>
    /// Null covers three cases: no text, valid JSON whose root isn't an object, and broken or
    /// non-strict syntax such as a trailing comma, text after the object, single quotes or a
    /// comment.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} x")]
    [InlineData("{'a':1}")]
    [InlineData("{\"a\":/*c*/1}")]
    public void NonObjectsAndMalformedTextGiveNull(string? text) => Assert.Null(JsonRead.ParseObject(text));

    [Fact]
    public void DeepNestingGivesNull()
    {
        // Together these bracket the nesting limit: 5000 levels are refused without an exception,
        // while 61 (the object and 60 arrays) are accepted.
        string deep = new string('[', 5000) + new string(']', 5000);
        Assert.False(JsonRead.TryParse(deep, out _));
        Assert.Null(JsonRead.ParseObject("{\"a\":" + deep + "}"));
        string ok = "{\"a\":" + new string('[', 60) + new string(']', 60) + "}";
        Assert.NotNull(JsonRead.ParseObject(ok));
    }

    [Fact]
    public void RandomAndTruncatedTextNeverThrows()
    {
        const string good = "{\"data\":{\"ip\":\"127.0.0.1\",\"port\":9000,\"list\":[1,2.5,\"x\",null,true],\"m\":{\"k\":\"云\"}}}";
        // Every proper prefix, the empty one included, lacks the closing brace of the root and so
        // must give null.
        for (int len = 0; len < good.Length; len++) Assert.Null(JsonRead.ParseObject(good[..len]));
        var random = new Random(11);
        // Made of JSON punctuation, digits and the letters of true, false and null, so random text
        // often looks valid for a few tokens before it breaks.
        const string alphabet = "{}[]\":,.0123456789eE+-tfnrulas\\ \u4e91";
        for (int i = 0; i < 3000; i++)
        {
            var chars = new char[random.Next(0, 60)];
            for (int k = 0; k < chars.Length; k++) chars[k] = alphabet[random.Next(alphabet.Length)];
            // The result is ignored: the case passes as long as nothing is thrown.
            _ = JsonRead.ParseObject(new string(chars));
        }
    }

    /// <summary>
    /// Null, empty and missing members all count as not found and give an empty string. Other
    /// values give their text: a boolean in .NET's spelling, "True", and an object as compact JSON.
    /// </summary>
    [Theory]
    [InlineData("s", true, "x")]
    [InlineData("empty", false, "")]
    [InlineData("nul", false, "")]
    [InlineData("missing", false, "")]
    [InlineData("num", true, "8888")]
    [InlineData("dbl", true, "0.5")]
    [InlineData("flag", true, "True")]
    [InlineData("obj", true, "{\"a\":1}")]
    public void TryStringUsesTheTextForm(string key, bool found, string expected)
    {
        var map = JsonRead.ParseObject("{\"s\":\"x\",\"empty\":\"\",\"nul\":null,\"num\":8888,\"dbl\":0.5,\"flag\":true,\"obj\":{\"a\":1}}");
        Assert.Equal(found, JsonRead.TryString(map, key, out var text));
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// -1 is the fallback passed in. Numeric strings and whole doubles such as 9002.0 convert;
    /// booleans, objects, non-numeric text, null, a missing member and 1e30, which is outside the
    /// int range, return the fallback.
    /// </summary>
    [Theory]
    [InlineData("{\"p\":9000}", 9000)]
    [InlineData("{\"p\":\"9001\"}", 9001)]
    [InlineData("{\"p\":9002.0}", 9002)]
    [InlineData("{\"p\":\"x\"}", -1)]
    [InlineData("{\"p\":true}", -1)]
    [InlineData("{\"p\":null}", -1)]
    [InlineData("{\"p\":1e30}", -1)]
    [InlineData("{\"p\":{}}", -1)]
    [InlineData("{}", -1)]
    public void ToInt32ConvertsNumbersAndNumericText(string json, int expected) =>
        Assert.Equal(expected, JsonRead.ToInt32(JsonRead.ParseObject(json)!.Get("p"), -1));
}
