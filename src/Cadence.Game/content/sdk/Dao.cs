using Cadence.Engine;
using LiteDB;

namespace Cadence.Game.Content.Sdk;

/// <summary>One table of the event database: rows saved with increasing ids, read back in id order.</summary>
public class Dao<T> where T : class, IEntity
{
    public LiteDatabase Auto;
    public string Table;

    public Dao(LiteDatabase auto, string table)
    {
        Auto = auto;
        Table = table;
    }

    private ILiteCollection<T> Rows => Auto.GetCollection<T>(Table);

    /// <summary>Gives the entity the next id and inserts it; false (and a log line) when the database refuses.</summary>
    public bool Save(T entity)
    {
        try
        {
            entity.OnGenId(GenerateNewId());
            Rows.Insert(entity);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[Dao] " + Table + ": " + e.Message);
            return false;
        }
    }

    /// <summary>One above the largest id in the table, so rows come back in the order they were saved.</summary>
    public long GenerateNewId()
    {
        var rows = Rows;
        if (rows.Count() == 0) return 1;
        var max = rows.Max();
        return max.IsNumber ? max.AsInt64 + 1 : 1;
    }

    public List<T> LoadAll()
    {
        try { return Rows.Query().OrderBy("_id").ToList(); }
        catch (Exception e)
        {
            Log.Warning("[Dao] cannot read " + Table + ": " + e.Message);
            return new List<T>();
        }
    }

    public bool Remove(long key)
    {
        try { return Rows.Delete(new BsonValue(key)); }
        catch (Exception e)
        {
            Log.Warning("[Dao] cannot delete from " + Table + ": " + e.Message);
            return false;
        }
    }

    public void RemoveAll()
    {
        foreach (var row in LoadAll()) Remove(row.GetId());
    }
}
