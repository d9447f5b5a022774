namespace Cadence.Game.Content.Sdk;

/// <summary>A row of the event database: the id it gives the row when saved.</summary>
public interface IEntity
{
    long GetId();
    void OnGenId(long id);
}

/// <summary>One queued event record: its JSON text under the id the database gave it.</summary>
public class RequestEntity : IEntity
{
    public long Id { get; set; }
    public string Json { get; set; }

    public long GetId() => Id;

    public void OnGenId(long id) => Id = id;

    public override bool Equals(object obj) => obj is RequestEntity o && o.Id == Id && string.Equals(o.Json, Json, StringComparison.Ordinal);

    public override int GetHashCode() => unchecked((Id.GetHashCode() * 397) ^ (Json?.GetHashCode() ?? 0));

    public override string ToString() => "Id : " + Id + ",json : " + Json;
}
