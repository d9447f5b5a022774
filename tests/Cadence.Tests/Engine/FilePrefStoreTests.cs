/*
 * Exercises a preference store that keeps its values in a JSON file. Most tests write through one
 * store and then open a second one on the same path, so they judge what reached the disk rather
 * than what the first store holds in memory. Writing happens inside the setters and deletes
 * themselves unless a batch is open, in which case it waits for the outermost scope to end; Save
 * is needed only after a failed write. Damaged content is expected beside the file under the added
 * suffix .bad. xUnit builds a new instance for each case and disposes it afterwards, so the temp
 * folder serves one case only.
 */
using System.Globalization;
using System.Text.Json;
using Cadence.Engine.Storage;
using Xunit;

namespace Cadence.Tests.Engine;

public sealed class FilePrefStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Worked out anew on each use, so the tests rely on the folder giving the same path for the
    /// same name.
    /// </summary>
    private string PrefsPath => temp.File("prefs.json");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Values_survive_a_crash_without_Save()
    {
        var store = new FilePrefStore(PrefsPath);
        store.SetInt("Diamonds", 120);
        store.SetString("Name", "Ada \"the\" ñandú ✓");
        store.SetFloat("Volume", 0.35f);
        // No Save, no dispose: the process "dies" here and a new one opens the file.

        var reopened = new FilePrefStore(PrefsPath);
        Assert.Equal(120, reopened.GetInt("Diamonds"));
        Assert.Equal("Ada \"the\" ñandú ✓", reopened.GetString("Name"));
        // Compared without a tolerance: 0.35f has to come back as the same float.
        Assert.Equal(0.35f, reopened.GetFloat("Volume"));
        // Sorted before comparing, so the test demands no particular order from Keys.
        Assert.Equal(new[] { "Diamonds", "Name", "Volume" }, reopened.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void Each_value_keeps_its_type_across_a_reload()
    {
        var store = new FilePrefStore(PrefsPath);
        store.SetString("s", "5");
        store.SetInt("i", 5);
        store.SetFloat("f", 5f);

        // The live store and a reloaded one must answer alike, so the type has to be kept in
        // memory as well as in the file.
        foreach (var s in new[] { store, new FilePrefStore(PrefsPath) })
        {
            // Nothing is converted between types: the text "5" asked for as an int gives the
            // caller's default, -1.
            Assert.Equal(-1, s.GetInt("s", -1));
            Assert.Equal(-1f, s.GetFloat("s", -1f));
            Assert.Equal("d", s.GetString("i", "d"));
            Assert.Equal(-1f, s.GetFloat("i", -1f));
            // 5f is a whole number, so its digits alone could not tell it from an int after a
            // reload; the stored type has to.
            Assert.Equal(-1, s.GetInt("f", -1));
            Assert.Equal("5", s.GetString("s"));
            Assert.Equal(5, s.GetInt("i"));
            Assert.Equal(5f, s.GetFloat("f"));
        }
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        var store = new FilePrefStore(PrefsPath);
        store.SetInt("k", 3);
        store.SetString("k", "three");
        var reopened = new FilePrefStore(PrefsPath);
        // The key now holds a string, so the int reader falls back to its own default of 0 and not
        // to the old 3.
        Assert.Equal(0, reopened.GetInt("k"));
        Assert.Equal("three", reopened.GetString("k"));
    }

    /// <summary>
    /// NaN and the infinities have no number literal in JSON, so they need another written form;
    /// the largest and smallest positive floats check that no digits are lost at the ends of the
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-123456.789f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_round_trip_exactly_whatever_the_culture(float value)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German and French both use a decimal comma, so a culture-dependent writer would turn
            // 0.1 into 0,1. Writing under one culture and reading under the other covers both
            // directions.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            new FilePrefStore(PrefsPath).SetFloat("f", value);
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            // The default 42 is none of the cases, so an entry that was lost or unreadable cannot
            // pass for a good one.
            float read = new FilePrefStore(PrefsPath).GetFloat("f", 42f);
            // Comparing the bits asks for exactly the same float and treats NaN like the other
            // cases.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Covers an empty file, plain text, JSON cut off midway, valid JSON whose root is not an
    /// object, and control characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = new FilePrefStore(PrefsPath);

        Assert.Empty(store.Keys);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad"));
        // The damaged file is moved, not copied: its old path stays free until the next set writes
        // a new file there.
        Assert.False(File.Exists(PrefsPath));
        store.SetInt("after", 1);
        Assert.Equal(1, new FilePrefStore(PrefsPath).GetInt("after"));
    }

    [Fact]
    public void Unreadable_entries_are_dropped_but_the_original_is_kept()
    {
        // Only "good" and "name" can be read. "odd" carries a type tag the store does not know,
        // and the value of "big", 99999999999, is above the int maximum of 2147483647.
        string original = "{\"good\":{\"t\":\"i\",\"v\":3},\"odd\":{\"t\":\"x\",\"v\":1},\"big\":{\"t\":\"i\",\"v\":99999999999},\"name\":{\"t\":\"s\",\"v\":\"n\"}}";
        File.WriteAllText(PrefsPath, original);

        var store = new FilePrefStore(PrefsPath);

        Assert.Equal(3, store.GetInt("good"));
        Assert.Equal("n", store.GetString("name"));
        Assert.False(store.HasKey("odd"));
        Assert.False(store.HasKey("big"));
        // Losing single entries is enough to keep the whole original text, so the dropped values
        // can still be recovered by hand.
        Assert.Equal(original, File.ReadAllText(PrefsPath + ".bad"));
        var reopened = new FilePrefStore(PrefsPath);
        Assert.Equal(new[] { "good", "name" }, reopened.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_disk()
    {
        var store = new FilePrefStore(PrefsPath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.DeleteKey("a");
        // Opened between the two deletes, to see that DeleteKey alone has already updated the
        // file.
        Assert.Equal(new[] { "b", "c" }, new FilePrefStore(PrefsPath).Keys.OrderBy(k => k, StringComparer.Ordinal));

        store.DeleteAll();
        var reopened = new FilePrefStore(PrefsPath);
        Assert.Empty(reopened.Keys);
        // The default of 7 differs from the deleted value 2, so a leftover entry would show.
        Assert.Equal(7, reopened.GetInt("b", 7));
    }

    [Fact]
    public void A_batch_costs_one_write_when_its_outermost_scope_ends()
    {
        var store = new FilePrefStore(PrefsPath);
        // Writes are counted from here, so the test does not depend on what opening the store may
        // have cost.
        int before = store.WriteCount;
        using (store.BeginBatch())
        {
            store.SetInt("a", 1);
            using (store.BeginBatch())
            {
                store.SetInt("b", 2);
                store.SetString("c", "x");
            }
            // The inner scope has closed by now, yet no write may have happened: only the end of
            // the outer one counts.
            Assert.Equal(before, store.WriteCount);
            Assert.Equal(2, store.GetInt("b"));
            // A batch is visible at once to its own store, but not to another store reading the
            // file.
            Assert.False(new FilePrefStore(PrefsPath).HasKey("a"));
        }
        Assert.Equal(before + 1, store.WriteCount);
        var reopened = new FilePrefStore(PrefsPath);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal(2, reopened.GetInt("b"));
        Assert.Equal("x", reopened.GetString("c"));
    }

    [Fact]
    public void HasKey_holds_after_a_set_and_after_reopening()
    {
        var store = new FilePrefStore(PrefsPath);
        // These values equal what the getters return for a missing key, so HasKey must look for
        // the entry itself and not judge by its value.
        store.SetString("song", "");
        store.SetInt("played", 0);
        store.SetFloat("volume", 0f);
        var reopened = new FilePrefStore(PrefsPath);
        foreach (var s in new[] { store, reopened })
            Assert.All(new[] { "song", "played", "volume" }, k => Assert.True(s.HasKey(k), k));
        Assert.False(reopened.HasKey("language"));
        // A null key is answered with false rather than an exception.
        Assert.False(reopened.HasKey(null));
    }

    [Fact]
    public void Reopening_a_healthy_file_sets_nothing_aside_and_leaves_it_as_it_was()
    {
        var store = new FilePrefStore(PrefsPath);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        byte[] written = File.ReadAllBytes(PrefsPath);

        // Run twice, so a change made by the first reopening would be met by the second.
        for (int i = 0; i < 2; i++)
        {
            var reopened = new FilePrefStore(PrefsPath);
            Assert.Equal(1, reopened.GetInt("a"));
            // WriteCount belongs to the instance and starts at zero; loading a healthy file must
            // not raise it.
            Assert.Equal(0, reopened.WriteCount);
        }

        Assert.False(File.Exists(PrefsPath + ".bad"));
        Assert.Equal(written, File.ReadAllBytes(PrefsPath));
    }

    [Fact]
    public void A_delete_inside_a_batch_reaches_the_disk_when_the_batch_ends()
    {
        var store = new FilePrefStore(PrefsPath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        using (store.BeginBatch())
        {
            store.DeleteKey("a");
            // The delete takes effect in memory straight away; only the file waits for the batch.
            Assert.False(store.HasKey("a"));
        }
        var reopened = new FilePrefStore(PrefsPath);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));
    }

    [Fact]
    public void Setting_an_unchanged_value_does_not_rewrite_the_file()
    {
        var store = new FilePrefStore(PrefsPath);
        store.SetInt("a", 1);
        int writes = store.WriteCount;
        // Equal to the stored value, so the store has to compare before it writes.
        store.SetInt("a", 1);
        Assert.Equal(writes, store.WriteCount);
    }

    [Fact]
    public void A_failing_write_is_logged_and_retried_by_Save()
    {
        // An ordinary file sits where the parent folder belongs, so the folder cannot be created
        // and the write has to fail.
        string blocked = temp.File("blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        string path = Path.Combine(blocked, "prefs.json");
        var store = new FilePrefStore(path);

        store.SetInt("a", 1); // must not throw
        // A failed write does not undo the set; the value stays readable in memory.
        Assert.Equal(1, store.GetInt("a"));

        File.Delete(blocked);
        // No value is set again, so Save must remember that a write is still owed, and must create
        // the folder, which does not exist yet.
        store.Save();
        Assert.Equal(1, new FilePrefStore(path).GetInt("a"));
    }

    [Fact]
    public void The_file_is_a_json_object_of_typed_entries()
    {
        // Fixes the layout that existing files rely on: each key maps to an object with a type tag
        // "t" and a value "v", such as {"i":{"t":"i","v":3}}.
        var store = new FilePrefStore(PrefsPath);
        store.SetInt("i", 3);
        store.SetString("s", "t");
        store.SetFloat("f", 0.5f);
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        var root = doc.RootElement;
        Assert.Equal("i", root.GetProperty("i").GetProperty("t").GetString());
        Assert.Equal(3, root.GetProperty("i").GetProperty("v").GetInt32());
        Assert.Equal("s", root.GetProperty("s").GetProperty("t").GetString());
        Assert.Equal("f", root.GetProperty("f").GetProperty("t").GetString());
        // 0.5 is exact in binary, so the float written and the double read compare equal without a
        // tolerance.
        Assert.Equal(0.5, root.GetProperty("f").GetProperty("v").GetDouble());
    }

    [Fact]
    public void PlayerPrefs_work_through_the_file_store()
    {
        // The store is static and shared by whatever uses PlayerPrefs, so it is put back even when
        // an assertion fails.
        var saved = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new FilePrefStore(PrefsPath);
            PlayerPrefs.SetInt("Level", 4);
            Assert.Equal(4, new FilePrefStore(PrefsPath).GetInt("Level"));
        }
        finally
        {
            PlayerPrefs.Store = saved;
        }
    }
}
