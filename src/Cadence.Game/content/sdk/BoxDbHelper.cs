using Cadence.Engine;
using Cadence.Engine.Storage;
using LiteDB;

namespace Cadence.Game.Content.Sdk;

/// <summary>Opens the content SDK's event database: one file per database number in the app's data folder.</summary>
public static class BoxDbHelper
{
    public static string PathOf(long dbNumber) => Path.Combine(AppPaths.DataFolder, "qlm_" + dbNumber + ".db");

    /// <summary>
    /// Opens (or creates) database number <paramref name="dbNumber"/> with table "Request" keyed
    /// by "Id". A file that cannot be opened is moved aside and a new one started; none when even
    /// that fails (the queue then lives in memory for the run).
    /// </summary>
    public static LiteDatabase BuildDatabase(long dbNumber) => BuildDatabase(PathOf(dbNumber));

    /// <summary>Opens the event database file at <paramref name="path"/> (see <see cref="BuildDatabase(long)"/>).</summary>
    public static LiteDatabase BuildDatabase(string path)
    {
        try { return Open(path); }
        catch (Exception e)
        {
            Log.Warning("BoxDbHelper " + e.Message);
            try
            {
                foreach (var file in new[] { path, LogFileOf(path) })
                    if (File.Exists(file)) AtomicFile.SetAside(file);
                return Open(path);
            }
            catch (Exception again)
            {
                Log.Warning("BoxDbHelper " + again.Message);
                return null;
            }
        }
    }

    private static string LogFileOf(string path) => Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-log" + Path.GetExtension(path));

    private static LiteDatabase Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
        var mapper = new BsonMapper();
        mapper.Entity<RequestEntity>().Id(e => e.Id, autoId: false);
        var db = new LiteDatabase(new ConnectionString { Filename = path, Connection = ConnectionType.Direct }, mapper);
        // Reading once here turns a damaged file into an error now, not at the first record.
        db.GetCollection<RequestEntity>(RequestRepository.TableName).Count();
        return db;
    }
}
