/*
 * Checks the untyped side of the JSON code: parsing text into a node tree, and reader extensions
 * that convert a member leniently or return the caller's default. Parse answers null instead of
 * throwing on bad text, and the readers work equally on parsed trees and on trees built in code.
 */
using System.Text.Json.Nodes;
using Cadence.Engine.Json;
using Xunit;

namespace Cadence.Tests.Engine;

public class JsonTreeTests
{
    [Fact]
    public void Members_come_back_in_document_order()
    {
        // The keys look like numbers and are out of order, so any sorting by key would show.
        var tree = JsonTree.Parse("{\"4\":\"d\",\"1\":\"a\",\"z\":\"last-z\",\"3\":\"c\"}");
        Assert.Equal(new[] { "4", "1", "z", "3" }, tree.Members().Select(m => m.Key));
        Assert.Equal(new[] { "d", "a", "last-z", "c" }, tree.Members().Select(m => m.Value.AsText()));
    }

    [Fact]
    public void A_repeated_member_keeps_the_last_value_in_the_first_place()
    {
        var tree = JsonTree.Parse("{\"a\":1,\"b\":2,\"a\":3}");
        // "a" keeps its first position but takes the later value 3.
        Assert.Equal(new[] { "a", "b" }, tree.Members().Select(m => m.Key));
        Assert.Equal(3, tree.GetLong("a"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{'a':1}")]
    [InlineData("nope")]
    public void Text_that_is_not_json_gives_null(string text)
    {
        Assert.Null(JsonTree.Parse(text));
    }

    [Fact]
    public void Comments_and_trailing_commas_are_tolerated()
    {
        var tree = JsonTree.Parse("{ // settings\n \"a\": [1, 2,], }");
        // The comma after the 2 adds no empty third element.
        Assert.Equal(2, tree["a"].AsArray().Count);
    }

    /// <summary>
    /// Columns are the expected double, long, bool and string. Text holding a number is converted,
    /// and 2.5 read as a long gives 2. A null or missing member gives the default in all four
    /// readers; an object does so for numbers and bool, but as a string it gives its JSON text.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"2.5\"}", 2.5, 2L, true, "2.5")]
    [InlineData("{\"v\":2.5}", 2.5, 2L, true, "2.5")]
    [InlineData("{\"v\":7}", 7.0, 7L, true, "7")]
    [InlineData("{\"v\":true}", 1.0, 1L, true, "true")]
    [InlineData("{\"v\":\"false\"}", -1.0, -1L, false, "false")]
    [InlineData("{\"v\":\"0\"}", 0.0, 0L, false, "0")]
    [InlineData("{\"v\":null}", -1.0, -1L, true, "dflt")]
    [InlineData("{\"w\":1}", -1.0, -1L, true, "dflt")]
    [InlineData("{\"v\":{\"x\":1}}", -1.0, -1L, true, "{\"x\":1}")]
    public void Lenient_member_readers(string json, double d, long l, bool b, string s)
    {
        var tree = JsonTree.Parse(json);
        Assert.Equal(d, tree.GetDouble("v", -1));
        Assert.Equal(l, tree.GetLong("v", -1));
        // The default is true, so a false result proves that the member was really read.
        Assert.Equal(b, tree.GetBool("v", true));
        Assert.Equal(s, tree.GetString("v", "dflt"));
    }

    [Fact]
    public void Readers_work_on_trees_built_in_code()
    {
        // Nodes made in code hold .NET values rather than parsed JSON elements, so the readers
        // have to handle both kinds.
        var node = new JsonObject { ["n"] = 3, ["s"] = "4" };
        Assert.Equal(3, node.GetLong("n"));
        Assert.Equal(4, node.GetLong("s"));
        Assert.Equal("4", node.GetString("s"));
    }
}
