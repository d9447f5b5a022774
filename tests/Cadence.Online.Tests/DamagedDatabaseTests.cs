/*
 * Fills a database through a running server, stops it, damages database.db on disk and starts
 * again on the same folder. Fill must finish before the damage, because it also stops the server
 * that holds the file. When some of the file still reads, the next start must save the readable
 * rows and set the damaged file aside. When nothing reads, the start must fail and leave the file
 * as it was.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Cadence.Online.Tests;

/// <summary>A damaged database file loses only what cannot be read, and never turns into an empty database.</summary>
public sealed class DamagedDatabaseTests : IDisposable
{
    const string OpenRules = """{"rules": {".read": true, ".write": true}}""";
    /// <summary>
    /// Keep this a multiple of 1000, as Fill writes whole batches: 2500 would still store 3000
    /// rows.
    /// </summary>
    const int Rows = 3000;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "cadence-online-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may already be gone or a file in it still held; neither should fail a test that
    /// has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    string DbFile => Path.Combine(_dir, "database.db");
    /// <summary>
    /// The text follows from the number alone, so a surviving row can be checked without a stored
    /// copy: row 27 is "row 27 " and a hundred times "b".
    /// </summary>
    static string Value(int i) => $"row {i} " + new string((char)('a' + i % 26), 100);

    async Task Fill()
    {
        var t = await TestServer.Start(OpenRules, dataDir: _dir);
        for (int from = 0; from < Rows; from += 1000)
        {
            var body = new JsonObject();
            for (int i = from; i < from + 1000; i++) body[$"k{i:D5}"] = Value(i);
            Assert.Equal(HttpStatusCode.OK, (await t.Patch("/b", body.ToJsonString())).Status);
        }
        // Stopped, not disposed: the data folder stays for the damage.
        await t.Server.StopAsync();
        t.Http.Dispose();
    }

    [Fact]
    public async Task AFileWithBadPagesKeepsEveryRowThatReads()
    {
        await Fill();
        // Rows still in the write-ahead log would escape the damage done to the main file.
        Assert.False(File.Exists(DbFile + "-wal") && new FileInfo(DbFile + "-wal").Length > 0, "the rows should all be in the main file");
        // The page size is in the file's header (two bytes, big-endian, at offset 16).
        var header = new byte[100];
        using (var f = File.OpenRead(DbFile)) f.ReadExactly(header);
        // The shift binds tighter than the or: bytes 16 and 0 give 16 * 256 + 0 = 4096.
        int pageSize = header[16] << 8 | header[17];
        int pages = (int)(new FileInfo(DbFile).Length / pageSize);
        var rng = new Random(5);
        // OpenWrite does not truncate, so only the chosen pages change. With 100 pages these are
        // 20, 33, 50 and 75, which leaves the header in page 0 intact.
        using (var f = File.OpenWrite(DbFile))
            foreach (var page in new[] { pages / 5, pages / 3, pages / 2, pages * 3 / 4 })
            {
                var junk = new byte[pageSize];
                rng.NextBytes(junk);
                f.Position = (long)page * pageSize;
                f.Write(junk);
            }

        await using var t = await TestServer.Start(OpenRules, dataDir: _dir);
        var (_, body, _) = await t.Get("/b");
        var kept = body.AsObject();
        // Only the rows on the damaged pages themselves go (about thirty to a 4 KiB page), even under a damaged branch page.
        Assert.InRange(kept.Count, Rows - 200 * pageSize / 4096, Rows - 1);
        // A row that was kept must be whole; a half-read value would be worse than a lost one.
        foreach (var (key, value) in kept) Assert.Equal(Value(int.Parse(key[1..])), (string)value);
        lock (t.Log) Assert.Contains(t.Log, l => l.Contains("database.db is damaged") && l.Contains($"{kept.Count} rows were read") && l.Contains("rows are lost"));
        Assert.Single(Directory.GetFiles(_dir, "database.db.bad-*"));

        Assert.Equal(HttpStatusCode.OK, (await t.Put("/b/k00000", "\"again\"")).Status);
        await t.Restart();
        Assert.Equal("again", (string)(await t.Get("/b/k00000")).Body);
        // The row k00000 may have been lost, in which case the write above added one to the count;
        // otherwise it replaced a kept row.
        Assert.Equal(kept.Count + (kept.ContainsKey("k00000") ? 0 : 1), (await t.Get("/b", query: "shallow=true")).Body.AsObject().Count);
    }

    /// <summary>
    /// An empty file matters by itself, since SQLite would open it as a new, empty database.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(65536)]
    public async Task AFileOfWhichNothingReadsStopsTheStartAndIsLeftAlone(int junkBytes)
    {
        await Fill();
        var junk = new byte[junkBytes];
        new Random(9).NextBytes(junk);
        File.WriteAllBytes(DbFile, junk);
        // Without this, rows could still come back from the log.
        File.Delete(DbFile + "-wal");

        var ex = await Assert.ThrowsAsync<InvalidDataException>(() => TestServer.Start(OpenRules, dataDir: _dir));
        Assert.Contains(DbFile, ex.Message);
        Assert.Contains("does not start on an empty database", ex.Message);
        // The failed start must not have written so much as a new header into the file.
        Assert.Equal(junk, File.ReadAllBytes(DbFile));
    }
}
