/*
 * Pairs, for each parser of outside data, a way to make damaged inputs with a check of what the
 * parser does with them. A target's Next takes a sample from the shared Seeds, which are built on
 * first use, and lets the Mutator damage it; its Run hands the input to the parser and throws when
 * the outcome breaks a rule. Random choices are drawn from the Mutator, so adding or reordering
 * draws changes which inputs a seed replays. Preferences and RemoteConfigAnswer work on shared
 * state, a scratch folder and the static RemoteConfig.Service, so runs of either must not overlap.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Korvane.ContentReader;

namespace Cadence.Tests.Fuzz;

/// <summary>
/// The parsers of outside data and their promises, each with seed samples taken from the game's
/// own files (the built-in note files, catalogue and localization tables) or written by the game
/// (a record file, a preference file, a remote-configuration answer). A run throws only when a
/// parser breaks its promise: a crash where it promised a fallback, an error of a kind it does
/// not announce, or a result that breaks its own rules.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Lazy, so listing targets or looking one up reads no files. If building the samples throws,
    /// Lazy keeps the exception and throws it again at each later use.
    /// </summary>
    private static readonly Lazy<Seeds> seeds = new(() => new Seeds());

    /// <summary>Every target, in a fixed order.</summary>
    public static IReadOnlyList<FuzzTarget> All => new[]
    {
        NoteFile, CatalogueCsv, CatalogueJson, CataloguePacked, LocalSongs, RecordFile, Localization, Preferences, RemoteConfigAnswer,
    };

    /// <summary>
    /// The match is exact and case-sensitive; an unknown name throws InvalidOperationException from
    /// First.
    /// </summary>
    public static FuzzTarget ByName(string name) => All.First(t => t.Name == name);

    /// <summary>
    /// Must stay above the targets: static fields are initialized in textual order, and further
    /// down this would still be null when LocalSongs calls Concat on it. The "||" is the line break
    /// of the packed form.
    /// </summary>
    private static readonly string[] CsvTokens = { ",", "\"", "\"\"", "\r", "\n", "\r\n", "\",\"", ",\"", "||", "path", "name" };

    /// <summary>The content reader on note files: envelopes damaged as they are, and damaged MIDI sealed again so it passes the envelope's check.</summary>
    public static readonly FuzzTarget NoteFile = new()
    {
        Name = "note-file",
        Tokens = new[] { "CDNT", "MThd", "MTrk", "\u00ff\u002f\u0000", "\u00ff\u0051\u0003" },
        Next = m =>
        {
            var s = seeds.Value;
            // One index serves both arrays, since Midi[i] is the opened content of NoteFiles[i].
            int pick = m.Random.Next(s.NoteFiles.Length);
            // Three equally likely depths: 0 damages the envelope itself, 1 damages the MIDI and
            // seals it so the damage gets past the envelope, and the rest hand over damaged MIDI
            // with no envelope at all.
            return m.Random.Next(3) switch
            {
                0 => new FuzzInput { Bytes = m.MutateBytes(s.NoteFiles[pick]) },
                1 => new FuzzInput { Bytes = SealIfMidi(m.MutateBytes(s.Midi[pick])) },
                _ => new FuzzInput { Bytes = m.MutateBytes(s.Midi[pick]) },
            };
        },
        Run = input =>
        {
            // Both callbacks raise the same counter, so 0 (silence) fails as well as 2 (both
            // called, or one called twice). It is read as soon as GetNotes returns, so a callback
            // that came later would count as missing.
            int calls = 0;
            NoteGeneration.GetNotes(input.Bytes, NoteTab.Medium, (notes, _) =>
            {
                calls++;
                if (notes == null) throw new InvalidDataException("notes delivered as none");
            }, _ => calls++);
            if (calls != 1) throw new InvalidDataException(calls + " callbacks instead of exactly one");
        },
    };

    public static readonly FuzzTarget CatalogueCsv = new()
    {
        Name = "catalogue-csv",
        Tokens = CsvTokens,
        Next = m => new FuzzInput { Text = m.MutateText(seeds.Value.Pick(m, seeds.Value.CatalogueCsv)) },
        Run = input => CheckCatalogue(ItemContainer.JsonDecode(input.Text)),
    };

    public static readonly FuzzTarget CatalogueJson = new()
    {
        Name = "catalogue-json",
        Tokens = new[] { "{", "}", "[", "]", ":", ",", "\"songs\"", "\"path\"", "null", "\"\\ud800\"", "1e400", "[[[[[[[[", "{\"a\":" },
        Next = m => new FuzzInput { Text = m.MutateText(seeds.Value.CatalogueJson) },
        Run = input => CheckCatalogue(ItemContainer.JsonDecode(input.Text)),
    };

    /// <summary>The packed form: damaged CSV packed again (so the damage reaches the reader), or the packed text damaged itself.</summary>
    public static readonly FuzzTarget CataloguePacked = new()
    {
        Name = "catalogue-packed",
        Tokens = CsvTokens,
        Next = m => new FuzzInput
        {
            Text = m.Random.Next(3) == 0
                ? m.MutateText(Pack(seeds.Value.CatalogueCsv[0]))
                : Pack(m.MutateText(seeds.Value.Pick(m, seeds.Value.CatalogueCsv))),
        },
        Run = input => CheckCatalogue(ItemContainer.JsonDecode(input.Text)),
    };

    public static readonly FuzzTarget LocalSongs = new()
    {
        Name = "local-songs",
        Tokens = CsvTokens.Concat(new[] { "==", "=", ".mp3" }).ToArray(),
        Next = m => new FuzzInput { Text = m.MutateText(seeds.Value.LocalSongs) },
        Run = input =>
        {
            // Rows may be dropped, and an empty result passes; only the songs that do come out
            // must have both path and name.
            foreach (var song in LocalSongTable.Load(input.Text))
                if (string.IsNullOrEmpty(song.path) || string.IsNullOrEmpty(song.name)) throw new InvalidDataException("a local song without path or name");
        },
    };

    /// <summary>The record reader promises its own format error and nothing else.</summary>
    public static readonly FuzzTarget RecordFile = new()
    {
        Name = "record-file",
        Next = m => new FuzzInput { Bytes = m.MutateBytes(seeds.Value.Pick(m, seeds.Value.Records)) },
        Run = input =>
        {
            // The same bytes go through both decoders, so a record of one type is also read as the
            // other. Each call has its own try, or a format error in the first would skip the
            // second.
            try { RecordCodecs.Decode<PlayerData>(input.Bytes); } catch (RecordFormatException) { }
            try { RecordCodecs.Decode<List<NoteData>>(input.Bytes); } catch (RecordFormatException) { }
        },
    };

    public static readonly FuzzTarget Localization = new()
    {
        Name = "localization",
        Tokens = CsvTokens.Concat(new[] { "Key", "English", "French", "\\n" }).ToArray(),
        Next = m => new FuzzInput { Text = m.MutateText(seeds.Value.Localization) },
        Run = input =>
        {
            // The verdict is ignored: this call only has to return without throwing, and the table
            // is loaded below even when it was judged invalid.
            LocalizationManager.IsValidTable(input.Text, out _);
            var manager = new LocalizationManager();
            manager.GetDictionary(input.Text, "French");
            if (manager.localizedText == null || manager.localizedText.Keys.Any(string.IsNullOrEmpty)) throw new InvalidDataException("a table with an empty key");
        },
    };

    /// <summary>The preference store opens any file, keeps what it understood, and can write and read it back.</summary>
    public static readonly FuzzTarget Preferences = new()
    {
        Name = "preferences",
        Tokens = new[] { "{", "}", "\"t\"", "\"v\"", "\"s\"", "\"i\"", "\"f\"", ":", ",", "NaN", "1e39", "\"\\ud800\"" },
        Next = m => new FuzzInput { Bytes = m.MutateBytes(seeds.Value.Preferences) },
        Run = input =>
        {
            string folder = Path.Combine(seeds.Value.Scratch, "prefs");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, FilePrefStore.FileName);
            // Clears whatever the previous run left, so that each input is judged alone and a
            // failure can be replayed without the runs before it.
            foreach (string f in Directory.GetFiles(folder)) File.Delete(f);
            File.WriteAllBytes(path, input.Bytes);
            var store = new FilePrefStore(path);
            // Each key is read as all three types, with defaults that stand out, so the comparison
            // below need not know which type was stored.
            var kept = store.Keys.ToDictionary(k => k, k => (store.GetString(k, null), store.GetInt(k, int.MinValue), store.GetFloat(k, float.NaN)));
            store.SetInt("fuzz_probe", 7);
            // A second store on the same path sees only what reached the disk, so this also
            // requires SetInt to have saved by the time it returns.
            var again = new FilePrefStore(path);
            if (again.GetInt("fuzz_probe") != 7) throw new InvalidDataException("a value written after loading did not read back");
            foreach (var (key, (s, i, f)) in kept)
            {
                var back = (again.GetString(key, null), again.GetInt(key, int.MinValue), again.GetFloat(key, float.NaN));
                // Floats are compared with Equals because NaN != NaN is true: the seed's "volume"
                // is NaN, and an operator would report it as changed although it came back intact.
                if (back.Item1 != s || back.Item2 != i || !(back.Item3.Equals(f))) throw new InvalidDataException("the value of '" + key + "' changed on the way back");
            }
        },
    };

    /// <summary>
    /// A remote-configuration answer: the document may be refused whole (not a JSON object), but
    /// once read, merging never fails and every ranged number ends inside its range.
    /// </summary>
    public static readonly FuzzTarget RemoteConfigAnswer = new()
    {
        Name = "remote-config",
        Tokens = new[] { "{", "}", ":", ",", "true", "false", "\"Settings\"", "\"TileSettings\"", "\"Tile_Total\"", "\"BallSpeed\"", "1e38", "-1", "100000", "\"\\ud800\"", "\"NewUserParams\"" },
        // The answer arrives as UTF-8, which holds no lone surrogate; escapes of them stay in.
        Next = m => new FuzzInput { Text = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(m.MutateText(seeds.Value.RemoteAnswer))) },
        Run = input =>
        {
            Dictionary<string, string> values;
            // These two kinds of exception are the permitted refusal and end the run as passed;
            // any other kind escapes and fails it.
            try { values = RemoteConfigServiceBase.ParseValues(input.Text); }
            catch (Exception e) when (e is JsonException or FormatException) { return; }
            var service = new AnswerService(values);
            // The service is static, so the one in place is kept here and put back in the finally
            // block, even when a check throws.
            var previous = RemoteConfig.Service;
            RemoteConfig.Service = service;
            try
            {
                service.Activate();
                var rc = new RemoteConfig();
                rc.MergeAllKeys();
                // The ranges are checked only after this step, so they hold for the merge and
                // Sanitize together, not for the merge alone.
                PlaySettings.Sanitize(rc);
                foreach (var (name, range) in RemoteConfig.ValueRanges)
                {
                    // Settings differ in numeric type, so each is converted to double before the
                    // range test. A name in ValueRanges without a matching setting would fail here
                    // too.
                    double v = Convert.ToDouble(RemoteConfig.FindSetting(name).GetValue(rc), System.Globalization.CultureInfo.InvariantCulture);
                    if (!range.Contains(v)) throw new InvalidDataException(name + " = " + v + " is outside " + range + " after the merge");
                }
            }
            finally
            {
                RemoteConfig.Service = previous;
            }
        },
    };

    /// <summary>A remote configuration service whose one fetch has already answered with the given values.</summary>
    private sealed class AnswerService : RemoteConfigServiceBase
    {
        /// <summary>
        /// The values are handed over during construction, so Activate can follow at once without a
        /// Fetch.
        /// </summary>
        public AnswerService(Dictionary<string, string> values) => SetFetched(values, DateTime.UtcNow);
        public override void Fetch(TimeSpan cacheAge, Action<FetchOutcome> done) => done?.Invoke(FetchOutcome.Completed);
    }

    /// <summary>
    /// MIDI whose damage hit the leading "MThd" is returned unsealed, as is anything shorter than
    /// four bytes, so such inputs reach the reader bare.
    /// </summary>
    private static byte[] SealIfMidi(byte[] midi) =>
        midi.AsSpan().StartsWith("MThd"u8) ? new NoteEnvelope().Seal(midi) : midi;

    /// <summary>
    /// The rule shared by the three catalogue targets: an empty map is a valid answer to damaged
    /// text, but null is not, and each key must equal its song's path.
    /// </summary>
    private static void CheckCatalogue(OrderedDictionary<string, Song> songs)
    {
        if (songs == null) throw new InvalidDataException("no map");
        foreach (var (path, song) in songs)
            if (string.IsNullOrEmpty(path) || song == null || song.path != path) throw new InvalidDataException("a catalogue entry whose key is not its path");
    }

    /// <summary>The packed catalogue form: zlib of the CSV with line breaks as "||", in Base64.</summary>
    public static string Pack(string csv, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var ms = new MemoryStream();
        // The inner using must end before ToArray, because the compressor writes its last data and
        // checksum when disposed. Only "\n" is replaced: "a\nb" becomes "a||b", while "a\r\nb"
        // keeps its "\r" before the bars.
        using (var z = new ZLibStream(ms, level, true)) z.Write(Encoding.UTF8.GetBytes(csv.Replace("\n", "||")));
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>The seed samples, read or written once per process.</summary>
    private sealed class Seeds
    {
        public readonly byte[][] NoteFiles, Midi;
        public readonly string[] CatalogueCsv;
        public readonly string CatalogueJson, LocalSongs, Localization, RemoteAnswer;
        public readonly byte[][] Records;
        public readonly byte[] Preferences;
        /// <summary>
        /// Process id and eight random hex digits keep test processes running at the same time out
        /// of each other's folder.
        /// </summary>
        public readonly string Scratch = Path.Combine(Path.GetTempPath(), "cadence-fuzz-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);

        /// <summary>
        /// Several samples are made with the very parsers and writers under test, so a fault in one
        /// of those can surface here, before any mutation has run. The catalogue is parsed first
        /// because the JSON, local-song and record samples derive from it.
        /// </summary>
        public Seeds()
        {
            // The files beside the program, whatever folder a test has pointed the game at.
            string assets = Path.Combine(AppContext.BaseDirectory, "assets");
            string songs = Path.Combine(assets, "songs");
            // GetFiles promises no order, so the ordinal sort makes an index mean the same file on
            // every machine, which replaying a seed depends on.
            NoteFiles = Directory.GetFiles(songs, "*.bin").OrderBy(f => f, StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
            Midi = NoteFiles.Select(b => new NoteEnvelope().TryOpen(b, out var midi, out _) ? midi : throw new InvalidDataException("a built-in note file does not open")).ToArray();
            CatalogueCsv = new[] { "SongConfig.csv", "SongConfigCN.csv" }.Select(f => File.ReadAllText(Path.Combine(songs, f))).ToArray();
            var catalogue = ItemContainer.JsonDecode(CatalogueCsv[0]).Values.ToList();
            CatalogueJson = JsonSerializer.Serialize(new
            {
                songs = catalogue.Select(s => new { s.path, s.name, s.bmp, s.startTime, s.diamonds, s.type, s.version, s.theme, s.tags, s.artist, s.isNew, s.midi_tab }),
            });
            LocalSongs = LocalSongTable.Write(catalogue.Select(s => new Song(s.path.Replace(".mp3", ""), s.name, s.bmp, s.startTime, 0, "OPEN", 1) { length = 61.5f }));
            Localization = File.ReadAllText(Path.Combine(assets, "localization.csv"));

            var notes = new List<NoteData>();
            // Relies on the callback running before GetNotes returns; otherwise the record below
            // would be encoded from the empty list. Only the first 64 notes are kept.
            NoteGeneration.GetNotes(NoteFiles[0], NoteTab.Medium, (list, _) => notes = list.Take(64).ToList(), null);
            Records = new[]
            {
                RecordCodecs.Encode(new PlayerData { dicSongsRecent = catalogue.Take(3).Select(s => new KeyValuePair<string, Song>(s.path, s)).ToList() }),
                RecordCodecs.Encode(notes),
            };

            Directory.CreateDirectory(Scratch);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(Scratch, recursive: true); } catch { /* best effort */ }
            };
            // Lies beside the "prefs" folder, not in it, so the clearing in the Preferences run
            // does not reach it.
            string prefs = Path.Combine(Scratch, "seed-" + FilePrefStore.FileName);
            var store = new FilePrefStore(prefs);
            store.SetInt("diamonds", 35);
            store.SetFloat("rc_Tile_Size", 4.3f);
            store.SetFloat("volume", float.NaN);
            store.SetString("current_song", "cadence_morning_glass.mp3");
            store.SetString("rc_Song_Tags", "ALL, POPULAR, \"FAVORITES\"");
            Preferences = File.ReadAllBytes(prefs);

            // Mixes the shapes a value can take: plain numbers, a number in quotes, a boolean, 0
            // under an Enable key, a nested object, a "1:2" pair and an empty string.
            RemoteAnswer = "{\"Tile_Total\": 6, \"BallSpeed\": 15, \"JumpHeight\": \"5.3\", \"Perfect_Enable\": true, \"Enable_SongInfo\": 0, "
                           + "\"TileSettings\": {\"_Size\": 3.5, \"_MovingTime\": \"1.7\"}, \"Song_Tags\": \"ALL, NEW\", \"Recommend_VideoSongs\": 4, "
                           + "\"NewUserParams\": \"\", \"Distance_MinMax1\": \"1:2\", \"EndlessMode_SpeedUp\": 0.3}";
        }

        /// <summary>
        /// Uses one draw from the mutator's own Random, so the choice replays with the seed. The
        /// array must not be empty, or the index is out of range.
        /// </summary>
        public string Pick(Mutator m, string[] samples) => samples[m.Random.Next(samples.Length)];
        public byte[] Pick(Mutator m, byte[][] samples) => samples[m.Random.Next(samples.Length)];
    }
}
