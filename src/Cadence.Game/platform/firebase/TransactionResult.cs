namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>What a transaction step decided: write its data, or stop without writing.</summary>
public sealed class TransactionResult
{
    public bool IsSuccess { get; }
    internal MutableData Data { get; }

    private TransactionResult(bool success, MutableData data)
    {
        IsSuccess = success;
        Data = data;
    }

    public static TransactionResult Success(MutableData data) => new(true, data);
    public static TransactionResult Abort() => new(false, null);
}
