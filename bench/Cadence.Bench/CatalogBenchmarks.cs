/*
 * Times how fast a song catalogue is read from CSV, JSON and packed text, next to established
 * readers of the same text. Setup must run first: it builds one list of Count songs, writes it in
 * all three forms and checks that every full reader returns all of them. The benchmark methods
 * then only read those shared strings, so they can run in any order and any number of times. Our
 * side goes through ItemContainer.JsonDecode whatever the form, so its time includes telling the
 * forms apart. The grid category measures cell splitting alone, without building songs.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Cadence.Game;
using CsvHelper;

namespace Cadence.Bench;

/// <summary>
/// Reading a catalogue of 1,000, 10,000 and 100,000 songs in each of its three forms. Each form
/// has its yardstick reading the same text into the same <see cref="Song"/> records and the same
/// path-keyed map: CsvHelper for the CSV form, System.Text.Json for the JSON form.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class CatalogBenchmarks
{
    /// <summary>
    /// Set before Setup runs, either by BenchmarkDotNet for each listed value or by hand, as
    /// CatalogueReaderRounds does.
    /// </summary>
    [Params(1000, 10000, 100000)]
    public int Count;
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise. One shared instance matters for
    /// the timing too, because the serializer caches its type metadata per options object.
    /// </summary>
    private static readonly JsonSerializerOptions SerializerOptions = new() { IncludeFields = true };
    private string json;
    private string csv;
    private string packed;

    /// <summary>
    /// Builds the texts outside the timed region. Everything derives from the index i, so each run
    /// reads the same data.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        // Keeps log output from the readers out of the measured time.
        Cadence.Engine.Log.Enabled = false;
        string[] types = { "OPEN", "LOCK", "VIDEO", "PUSH", "HIDE", "CHALLENGE" };
        string[] tags = { "POP", "ROCK", "ELECTRONIC", "PIANO", "POP,NEW", "ROCK,ELECTRONIC" };
        var songs = new List<Song>();
        for (int i = 0; i < Count; i++)
        {
            // The index makes every path unique, which the count check below needs because the
            // maps are keyed by path. For i = 10 the arguments are cadence_song_0010.mp3, Song
            // Number 10, 90.5, 0.375, 60, HIDE and 2.
            songs.Add(new Song("cadence_song_" + i.ToString("D4") + ".mp3", "Song Number " + i, 80 + i % 90 + 0.5f, (i % 7) * 0.125f,
                               i % 3 == 1 ? 50 + i % 200 : 0, types[i % types.Length], i % 4)
            {
                theme = i % 15 - 1, tags = tags[i % tags.Length], artist = "Artist " + (i % 97), label = i % 10 == 0 ? "HOT" : "",
                isNew = i % 11 == 0, midi_tab = i % 5 == 0 ? "Easy" : "",
            });
        }

        // The column names are the ones CsvHelperRead looks up, and their order must match the
        // order of the appends below.
        var sb = new StringBuilder("path,name,bmp,startTime,diamonds,type,version,theme,tags,artist,label,isNew,midi_tab\n");
        foreach (var s in songs)
        {
            // Only tags is quoted, because values such as "POP,NEW" contain the separator; no
            // other generated cell has a comma or a quote. The invariant culture matters for the
            // same reason: a decimal comma would split a number into two cells.
            sb.Append(s.path).Append(',').Append(s.name).Append(',')
              .Append(s.bmp.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(s.startTime.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(s.diamonds).Append(',').Append(s.type).Append(',').Append(s.version).Append(',').Append(s.theme).Append(',')
              .Append('"').Append(s.tags).Append('"').Append(',').Append(s.artist).Append(',').Append(s.label).Append(',')
              .Append(s.isNew ? "1" : "0").Append(',').Append(s.midi_tab).Append('\n');
        }
        csv = sb.ToString();

        // The anonymous types have properties, so they serialize without IncludeFields, and their
        // names must match the members that SystemTextJsonRead fills.
        json = JsonSerializer.Serialize(new
        {
            songs = songs.Select(s => new
            {
                s.path, s.name, s.bmp, s.startTime, s.diamonds, s.type, s.version, s.theme, s.tags, s.artist, s.label, s.isNew, s.midi_tab,
            }),
        });

        using var ms = new MemoryStream();
        // The inner block disposes the compressor before ms is read, since the end of the zlib
        // data is only written then; the last argument leaves ms open for that read.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, true))
        {
            // The packed form is the CSV text with "||" in place of line ends, compressed and then
            // written as Base64. No generated cell contains "||".
            byte[] bytes = Encoding.UTF8.GetBytes(csv.Replace("\n", "||"));
            z.Write(bytes);
        }
        packed = Convert.ToBase64String(ms.ToArray());

        // A reader that drops rows would look fast, so the run stops here instead. Lost or
        // clashing paths also show, as they shrink the map.
        if (ItemContainer.JsonDecode(json).Count != Count || ItemContainer.JsonDecode(csv).Count != Count
            || ItemContainer.JsonDecode(packed).Count != Count || CsvHelperRead().Count != Count || SystemTextJsonRead().Count != Count)
            throw new InvalidOperationException("a form did not read all songs");
    }

    /// <summary>
    /// Baseline of the csv category: CsvForm's ratio is taken against this.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("csv")]
    public OrderedDictionary<string, Song> CsvHelperRead()
    {
        var map = new OrderedDictionary<string, Song>();
        var inv = CultureInfo.InvariantCulture;
        using var reader = CsvReader.FromText(csv, new CsvReaderOptions { HasHeader = true });
        bool first = true;
        int path = 0, name = 0, bmp = 0, startTime = 0, diamonds = 0, type = 0, version = 0, theme = 0, tags = 0, artist = 0, label = 0, isNew = 0, midiTab = 0;
        while (reader.Read())
        {
            // The column positions are looked up once, after the first Read, and reused, so the
            // name lookups do not weigh on every row.
            if (first)
            {
                first = false;
                path = reader.GetFieldIndex("path"); name = reader.GetFieldIndex("name"); bmp = reader.GetFieldIndex("bmp");
                startTime = reader.GetFieldIndex("startTime"); diamonds = reader.GetFieldIndex("diamonds"); type = reader.GetFieldIndex("type");
                version = reader.GetFieldIndex("version"); theme = reader.GetFieldIndex("theme"); tags = reader.GetFieldIndex("tags");
                artist = reader.GetFieldIndex("artist"); label = reader.GetFieldIndex("label"); isNew = reader.GetFieldIndex("isNew");
                midiTab = reader.GetFieldIndex("midi_tab");
            }
            var s = new Song
            {
                path = reader.GetString(path),
                name = reader.GetString(name),
                bmp = reader.Parse<float>(bmp, inv),
                startTime = reader.Parse<float>(startTime, inv),
                diamonds = reader.Parse<int>(diamonds, inv),
                type = reader.GetString(type),
                version = reader.Parse<int>(version, inv),
                theme = reader.Parse<int>(theme, inv),
                tags = reader.GetString(tags),
                artist = reader.GetString(artist),
                label = reader.GetString(label),
                isNew = reader.GetString(isNew) == "1",
                midi_tab = reader.GetString(midiTab),
            };
            // A repeated path keeps its first song and does not throw.
            map.TryAdd(s.path, s);
        }
        return map;
    }

    /// <summary>The JSON form read by System.Text.Json's serializer straight into the same records.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("json")]
    public OrderedDictionary<string, Song> SystemTextJsonRead()
    {
        var map = new OrderedDictionary<string, Song>();
        // This deserializes into the whole container first and fills the map afterwards, so the
        // cost of both steps is in the baseline.
        var container = JsonSerializer.Deserialize<ItemContainer>(json, SerializerOptions);
        foreach (var s in container.songs) map.TryAdd(s.path, s);
        return map;
    }

    [Benchmark, BenchmarkCategory("json")]
    public OrderedDictionary<string, Song> JsonForm() => ItemContainer.JsonDecode(json);

    [Benchmark, BenchmarkCategory("csv")]
    public OrderedDictionary<string, Song> CsvForm() => ItemContainer.JsonDecode(csv);

    /// <summary>
    /// Unpacking and reading the CSV inside are timed together. The category has no baseline; the
    /// difference from CsvForm shows roughly what unpacking costs.
    /// </summary>
    [Benchmark, BenchmarkCategory("packed")]
    public OrderedDictionary<string, Song> PackedForm() => ItemContainer.JsonDecode(packed);

    /// <summary>The CSV splitter alone, to show how much of the CSV form's time is the grid.</summary>
    [Benchmark, BenchmarkCategory("grid")]
    public CsvGrid CsvGridOnly() => CSVReader.SplitCsvGrid(csv, true);

    /// <summary>CsvHelper taking every cell of the same text as a string: the like-for-like rival of <see cref="CsvGridOnly"/>.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("grid")]
    public int CsvHelperCellsOnly()
    {
        // Returning the count keeps the reads from being optimised away.
        int cells = 0;
        // Without a header setting the first line is read as data, so its 13 names are counted as
        // cells too.
        using var reader = CsvReader.FromText(csv, new CsvReaderOptions { HasHeader = false });
        while (reader.Read())
            for (int i = 0; i < reader.FieldCount; i++)
                if (reader.GetString(i) != null) cells++;
        return cells;
    }

    /// <summary>
    /// Built once, so constructing the pattern is not part of the timing.
    /// </summary>
    private static readonly Regex CellPattern = new(CSVReader.SeparatorPattern, RegexOptions.ExplicitCapture | RegexOptions.CultureInvariant);

    /// <summary>The cells of every line by the cell pattern that the one-pass splitter replaced.</summary>
    [Benchmark, BenchmarkCategory("grid")]
    public int CsvPatternCellsOnly()
    {
        int cells = 0;
        // Cutting at line ends first works because no generated cell contains a line break.
        foreach (string line in csv.Split('\n')) cells += CellPattern.Matches(line).Count;
        return cells;
    }
}
