using Cadence.Engine;

namespace Cadence.Game.Content.Sdk;

/// <summary>An in-memory first-in-first-out queue mirrored row for row in one database table, so it outlives the app run.</summary>
public class Repository<T> where T : class, IEntity
{
    protected readonly Dao<T> _dao;
    public readonly List<T> TEntities = new();

    public Repository(Dao<T> dao) => _dao = dao;

    public int Count => TEntities.Count;

    /// <summary>Appends every stored row, in id order.</summary>
    public virtual void Initialize() => TEntities.AddRange(_dao.LoadAll());

    public virtual bool Enqueue(T entity)
    {
        TEntities.Add(entity);
        bool saved = _dao.Save(entity);
        if (!saved) Log.Error("Request entity save failed, entity: " + entity);
        return saved;
    }

    /// <summary>Removes the head of the queue and its row; none when empty.</summary>
    public virtual T Dequeue()
    {
        if (TEntities.Count == 0) return null;
        var head = TEntities[0];
        TEntities.RemoveAt(0);
        _dao.Remove(head.GetId());
        return head;
    }

    /// <summary>Removes exactly this entity (by reference) and its row, wherever it stands in the queue.</summary>
    public virtual bool Remove(T entity)
    {
        int i = TEntities.FindIndex(e => ReferenceEquals(e, entity));
        if (i < 0) return false;
        TEntities.RemoveAt(i);
        _dao.Remove(entity.GetId());
        return true;
    }

    public virtual void Clear()
    {
        TEntities.Clear();
        _dao.RemoveAll();
    }
}

/// <summary>The content SDK's event queue over table "Request".</summary>
public class RequestRepository : Repository<RequestEntity>
{
    public const string TableName = "Request";

    public RequestRepository(LiteDB.LiteDatabase db) : base(new Dao<RequestEntity>(db, TableName)) { }
}
