/*
 * Checks the order in which the client itself arranges database answers. The tests parse JSON text
 * with DatabaseJson.ParseTree and hand the tree to DatabaseOrder.Sort, which returns the child
 * keys in order, or sort bare keys with DatabaseOrder.CompareKeys. They need no server and share
 * only one constant, so they can run in any order.
 */
using System.Text.Json.Nodes;
using Cadence.Game.PlatformServices;
using Cadence.Tests.Isolation;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>The client's own sort of unordered query answers.</summary>
[ParallelSafe]
public class DatabaseOrderTests
{
    /// <summary>
    /// Keys 9 and 10 tie on the value 0 and fall back to key order; g comes before c because
    /// strings compare as text, "10" before "9"; n has no v at all.
    /// </summary>
    private const string MixedChildren =
        "{\"d\":{\"v\":false},\"h\":{\"v\":true},\"f\":{\"v\":-1},\"9\":{\"v\":0},\"10\":{\"v\":0},\"a\":{\"v\":2.5}," +
        "\"g\":{\"v\":\"10\"},\"c\":{\"v\":\"9\"},\"e\":{\"v\":{\"x\":1}},\"n\":{\"w\":1}}";

    private static List<string> SortByChild(string json, string child)
    {
        var o = (JsonObject)DatabaseJson.ParseTree(json);
        return DatabaseOrder.Sort(o, (_, v) => v is JsonObject c && c.TryGetPropertyValue(child, out var x) ? x : null);
    }

    [Fact]
    public void Mixed_types_sort_missing_then_booleans_numbers_strings_objects_with_ties_by_key()
    {
        Assert.Equal(new[] { "n", "d", "h", "f", "9", "10", "a", "g", "c", "e" }, SortByChild(MixedChildren, "v"));
    }

    [Fact]
    public void The_order_does_not_depend_on_the_member_order_of_the_answer()
    {
        var expected = SortByChild(MixedChildren, "v");
        var o = (JsonObject)DatabaseJson.ParseTree(MixedChildren);
        var reversed = new JsonObject();
        foreach (var (k, v) in o.Reverse().ToList()) reversed[k] = v.DeepClone();
        Assert.Equal(expected, SortByChild(reversed.ToJsonString(), "v"));
    }

    /// <summary>
    /// 2147483648 is one past the 32-bit range, so it sorts as text, after -a and before A.
    /// </summary>
    [Theory]
    [InlineData(new[] { "10", "9", "-1", "2147483648", "A", "_", "a", "-a" }, new[] { "-1", "9", "10", "-a", "2147483648", "A", "_", "a" })]
    [InlineData(new[] { "b", "B", "-", "_x" }, new[] { "-", "B", "_x", "b" })]
    [InlineData(new[] { "-2147483648", "2147483647", "0" }, new[] { "-2147483648", "0", "2147483647" })]
    public void Keys_sort_32_bit_integers_numerically_then_the_rest_ordinally(string[] keys, string[] expected)
    {
        var sorted = keys.ToList();
        sorted.Sort(DatabaseOrder.CompareKeys);
        Assert.Equal(expected, sorted);
    }

    [Fact]
    public void Arrays_in_answers_become_integer_keyed_children_without_the_empty_slots()
    {
        var tree = (JsonObject)DatabaseJson.ParseTree("[10,null,30]");
        // With a null selector only the keys decide; slot 1 was null and leaves no child.
        Assert.Equal(new[] { "0", "2" }, DatabaseOrder.Sort(tree, null));
        Assert.Null(DatabaseJson.ParseTree("{}"));
        Assert.Null(DatabaseJson.ParseTree("{\"a\":{}}"));
    }
}
