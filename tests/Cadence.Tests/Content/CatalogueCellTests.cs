/*
 * Checks the CSV reader against a second source of truth instead of fixed answers where it can:
 * the .NET invariant parsers for numbers, SplitCsvGrid for quoting, and a plain new Song for
 * fields that must stay untouched. The number tests call SongFields.CellFloat and CellInt
 * directly, while the rest send small CSV texts through CSVReader.GetFirebaseConfig. No fixture is
 * needed, as the tests replace no static state.
 */
using System.Globalization;
using System.Reflection;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content;

/// <summary>
/// The catalogue CSV reads each cell straight into its field, with its own number reading and
/// its own check for quote pairs; these pin that it gives what the general parsers and the grid give.
/// </summary>
public class CatalogueCellTests
{
    [Theory]
    [InlineData("81.5")]
    [InlineData("0.125")]
    [InlineData("-0")]
    [InlineData("-0.0")]
    [InlineData("+5")]
    [InlineData("5.")]
    [InlineData(".5")]
    [InlineData("1234567")]
    [InlineData("12345678")]
    [InlineData("0.1")]
    [InlineData("9999999")]
    [InlineData("0.0000001")]
    [InlineData("00000000.5")]
    [InlineData("3.4028235E38")]
    [InlineData("1e2")]
    [InlineData("1.2.3")]
    [InlineData("-")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("1,5")]
    [InlineData("NaN")]
    [InlineData("-Infinity")]
    [InlineData("\u0661\u0662")]
    public void A_number_cell_reads_as_the_invariant_parser_reads_it(string cell)
    {
        // A cell the parser refuses must read as 0, not throw: "1,5" is refused because this style
        // allows no group separators. Bits are compared because -0 and 0 are equal as floats, yet
        // "-0" must keep its sign.
        float expected = float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(SongFields.CellFloat(cell)));
        // The same cells go through the integer reader, where many turn into 0: "1e2" is 100 as a
        // float but no integer in this style.
        int expectedInt = int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        Assert.Equal(expectedInt, SongFields.CellInt(cell));
    }

    /// <summary>
    /// Covers the step from nine to ten digits and both ends of the int range. 2147483647 is read,
    /// one more overflows and gives 0, and -2147483648 still fits.
    /// </summary>
    [Theory]
    [InlineData("999999999")]
    [InlineData("-999999999")]
    [InlineData("1000000000")]
    [InlineData("2147483647")]
    [InlineData("2147483648")]
    [InlineData("-2147483648")]
    [InlineData("+0")]
    [InlineData("0012")]
    public void An_integer_cell_reads_as_the_invariant_parser_reads_it(string cell)
    {
        int expected = int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        Assert.Equal(expected, SongFields.CellInt(cell));
    }

    /// <summary>Decimals of every length the direct reading takes and a little past it, to the bit.</summary>
    [Fact]
    public void Random_decimals_read_to_the_bit_as_the_invariant_parser_reads_them()
    {
        // The fixed seed repeats the same cells on each run, so a failure can be reproduced.
        var rng = new Random(34);
        for (int n = 0; n < 50_000; n++)
        {
            int digits = rng.Next(1, 10);
            var chars = new List<char>();
            if (rng.Next(4) == 0) chars.Add(rng.Next(2) == 0 ? '-' : '+');
            // Position 0 puts the point first, as in ".123". Both -1 and digits mean no point,
            // because d never takes either value, so a cell never ends in a point.
            int point = rng.Next(-1, digits + 1);
            for (int d = 0; d < digits; d++)
            {
                if (d == point) chars.Add('.');
                chars.Add((char)('0' + rng.Next(10)));
            }
            string cell = new string(chars.ToArray());
            // Parse rather than TryParse: each generated cell is a valid number, so a refusal
            // would mean the generator is wrong.
            float expected = float.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(SongFields.CellFloat(cell)), cell);
        }
    }

    public static TheoryData<string> SettableFields()
    {
        var data = new TheoryData<string>();
        // Taken by reflection, so a new public field of these four types is tested without
        // touching this list. The fields path and name are left out because the test's row already
        // fills them, and a row lacking either is dropped.
        foreach (var f in typeof(Song).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.Name is not ("path" or "name") && (f.FieldType == typeof(string) || f.FieldType == typeof(float) || f.FieldType == typeof(int) || f.FieldType == typeof(bool)))
                data.Add(f.Name);
        return data;
    }

    /// <summary>Every field a column may name lands in that field and no other.</summary>
    [Theory]
    [MemberData(nameof(SettableFields))]
    public void A_column_sets_the_field_it_names(string fieldName)
    {
        var field = typeof(Song).GetField(fieldName);
        object value = field.FieldType == typeof(string) ? "v" : field.FieldType == typeof(float) ? 2.5f : field.FieldType == typeof(int) ? 7 : true;
        // A bool is written as "1", the one text the CSV form takes as true. The float is written
        // in the invariant culture, since a decimal comma would split 2.5 into two cells.
        string cell = value switch { bool => "1", float x => x.ToString(CultureInfo.InvariantCulture), _ => value.ToString() };
        var song = CSVReader.GetFirebaseConfig("path,name," + fieldName + "\na.mp3,A," + cell)["a.mp3"];
        // Stands for the same row without the extra column, so any difference outside the tested
        // field means the column spilled into another one.
        var untouched = new Song { path = "a.mp3", name = "A" };
        foreach (var other in typeof(Song).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.Equal(other == field ? value : other.GetValue(untouched), other.GetValue(song));
    }

    /// <summary>A cell with quote pairs has them undone wherever they stand, as the grid undoes them.</summary>
    [Theory]
    [InlineData("say \"\"hi\"\"")]
    [InlineData("\"Say \"\"Hi\"\"\"")]
    [InlineData("\"x\"\"\"")]
    [InlineData("\"open\"\"x")]
    [InlineData("\"\"lead")]
    [InlineData("a\"b")]
    [InlineData("\"quoted\"")]
    [InlineData(" \"\"spaced\"\" ")]
    public void A_name_cell_reads_as_its_grid_cell_trimmed(string cell)
    {
        string line = "a.mp3," + cell;
        // The grid is indexed by column and then row: [1, 0] is the name cell of the only line.
        string expected = CSVReader.SplitCsvGrid(line, true)[1, 0].Trim();
        Assert.Equal(expected, CSVReader.GetFirebaseConfig("path,name\n" + line)["a.mp3"].name);
    }

    /// <summary>Songs share the string of a value their column repeats, and keep their own values.</summary>
    [Fact]
    public void Repeated_values_are_one_string_and_every_song_keeps_its_own_value()
    {
        var text = new System.Text.StringBuilder("path,name,type,artist\n");
        // The type is LOCK on each third song from 0 and OPEN otherwise, and the artist comes
        // round again after 41 songs, so song 41 has "Artist 0" once more. Neighbouring rows thus
        // differ while values repeat further on.
        for (int i = 0; i < 300; i++) text.Append("s").Append(i).Append(".mp3,Song ").Append(i).Append(',').Append(i % 3 == 0 ? "LOCK" : "OPEN").Append(",Artist ").Append(i % 41).Append('\n');
        var songs = CSVReader.GetFirebaseConfig(text.ToString()).Values.ToList();
        Assert.Equal(300, songs.Count);
        for (int i = 0; i < 300; i++)
            Assert.Equal(("Song " + i, i % 3 == 0 ? "LOCK" : "OPEN", "Artist " + (i % 41)), (songs[i].name, songs[i].type, songs[i].artist));
        // Both cells are cut from text built at run time, so they are one object only if the
        // reader shares them. Songs 0 and 297 show that the sharing lasts over the whole column.
        Assert.Same(songs[1].type, songs[2].type);
        Assert.Same(songs[0].type, songs[297].type);
    }
}
