namespace Cadence.Online.Database;

/// <summary>A refused request with the status and error text the database answers with.</summary>
internal sealed class DatabaseException : Exception
{
    public readonly int Status;
    public DatabaseException(int status, string message) : base(message) { Status = status; }
    public static DatabaseException Denied() => new(401, "Permission denied");
}
