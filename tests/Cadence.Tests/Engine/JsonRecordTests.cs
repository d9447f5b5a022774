/*
 * Checks how JSON text becomes typed records and back. FromJson builds a new record and returns
 * null when the text or one of its values cannot be used, while FromJsonOverwrite fills an
 * existing record member by member and skips what does not fit. The sample types below supply
 * fields, a property, an enum, a list and a nested record, each with a default that shows whether
 * a member was touched.
 */
using System.Globalization;
using Cadence.Engine.Json;
using Xunit;

namespace Cadence.Tests.Engine;

public enum RecordMode { Easy, Normal, Hard }

public sealed class InnerRecord
{
    public int x = 1;
    public int y = 2;
}

public sealed class SampleRecord
{
    /// <summary>
    /// The defaults differ from the plain zero or null of their types, so a member that kept its
    /// default can be told from one that was cleared.
    /// </summary>
    public int count = 5;
    public string name = "default";
    public float speed = 1.5f;
    public RecordMode mode = RecordMode.Normal;
    public List<int> list = new() { 1, 2 };
    public InnerRecord inner = new();
    public string Title { get; set; } = "t";
    /// <summary>
    /// Has no setter and follows from count, so it must stay out of the written text.
    /// </summary>
    public int Computed => count * 2;
}

public class JsonRecordTests
{
    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        var r = JsonRecord.FromJson<SampleRecord>("{\"name\":\"song\",\"unknown\":{\"deep\":[1,2]},\"alsoUnknown\":3}");
        Assert.NotNull(r);
        Assert.Equal("song", r.name);
        Assert.Equal(5, r.count);
        Assert.Equal(1.5f, r.speed);
        Assert.Equal(RecordMode.Normal, r.mode);
        Assert.Equal(new[] { 1, 2 }, r.list);
        Assert.Equal(1, r.inner.x);
        Assert.Equal("t", r.Title);
    }

    [Fact]
    public void A_record_round_trips_in_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.1 as 0,1, which would break the JSON; the text must keep the point
            // whatever the culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var r = new SampleRecord { count = 9, name = "Ünï \"q\"", speed = 0.1f, mode = RecordMode.Hard, list = new() { 3 }, Title = "x" };
            r.inner.y = 7;
            string json = JsonRecord.ToJson(r, indented: true);

            Assert.Contains("0.1", json);
            // Enums are written by name, so reordering the enum's members does not change what
            // saved text means.
            Assert.Contains("\"Hard\"", json);
            Assert.DoesNotContain("Computed", json);

            var back = JsonRecord.FromJson<SampleRecord>(json);
            Assert.Equal(9, back.count);
            Assert.Equal("Ünï \"q\"", back.name);
            Assert.Equal(0.1f, back.speed);
            Assert.Equal(RecordMode.Hard, back.mode);
            Assert.Equal(new[] { 3 }, back.list);
            Assert.Equal(7, back.inner.y);
            Assert.Equal("x", back.Title);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("{\"mode\":2}", RecordMode.Hard)]
    [InlineData("{\"mode\":\"Easy\"}", RecordMode.Easy)]
    public void Enums_read_by_name_or_number(string json, RecordMode expected)
    {
        Assert.Equal(expected, JsonRecord.FromJson<SampleRecord>(json).mode);
    }

    [Fact]
    public void Numbers_written_as_text_are_read()
    {
        var r = JsonRecord.FromJson<SampleRecord>("{\"count\":\"12\",\"speed\":\"2.5\"}");
        Assert.Equal(12, r.count);
        Assert.Equal(2.5f, r.speed);
    }

    /// <summary>
    /// The case "many" is valid JSON with one value that does not fit: here it costs the whole
    /// record, whereas an overwrite skips only that member.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"count\":")]
    [InlineData("{\"count\":\"many\"}")]
    [InlineData("[1,2]")]
    public void Bad_text_gives_no_record_and_no_exception(string json)
    {
        Assert.Null(JsonRecord.FromJson<SampleRecord>(json));
        Assert.False(JsonRecord.TryFromJson<SampleRecord>(json, out _, out string error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Overwrite_replaces_only_the_members_present_and_fills_nested_records()
    {
        var r = new SampleRecord { count = 1, name = "keep" };
        r.inner.x = 3;
        r.inner.y = 4;
        // Held so the test can show that the nested record is filled in place; code that keeps a
        // reference to it goes on seeing the current values.
        var inner = r.inner;

        Assert.True(JsonRecord.FromJsonOverwrite("{\"count\":2,\"inner\":{\"x\":9},\"list\":[7,8,9],\"extra\":1}", r));

        Assert.Equal(2, r.count);
        Assert.Equal("keep", r.name);
        Assert.Same(inner, r.inner);
        Assert.Equal(9, r.inner.x);
        Assert.Equal(4, r.inner.y);
        // A list is replaced, not merged or appended to: the default 1, 2 is gone.
        Assert.Equal(new[] { 7, 8, 9 }, r.list);
    }

    [Fact]
    public void Overwrite_skips_a_member_that_does_not_fit_and_applies_the_rest()
    {
        var r = new SampleRecord { count = 1 };
        // Two of the three members do not fit, a word for an int and null for a float, yet the
        // call still reports true because the text itself is a JSON object.
        Assert.True(JsonRecord.FromJsonOverwrite("{\"count\":\"lots\",\"name\":\"n\",\"speed\":null}", r));
        Assert.Equal(1, r.count);
        Assert.Equal("n", r.name);
        Assert.Equal(1.5f, r.speed);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("")]
    public void Overwrite_with_bad_text_changes_nothing(string json)
    {
        var r = new SampleRecord { count = 1 };
        // False means the text gave no JSON object at all, and then the record must be left
        // untouched.
        Assert.False(JsonRecord.FromJsonOverwrite(json, r));
        Assert.Equal(1, r.count);
        Assert.Equal("default", r.name);
    }
}
