namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// A failed online call. <see cref="Status"/> is the HTTP status (0 when no answer came) and
/// <see cref="Code"/> the service's machine code where it gives one ("Permission denied",
/// "INVALID_REFRESH_TOKEN", ...) or one of ours (<see cref="NetworkError"/>, ...). Messages never
/// carry a token: addresses in them lose their query first.
/// </summary>
public sealed class FirebaseException : Exception
{
    public const string NetworkError = "network-error";
    public const string TooLarge = "response-too-large";
    public const string NotConfigured = "not-configured";
    public const string NotSignedIn = "not-signed-in";
    public const string Aborted = "aborted";
    public const string BadResponse = "bad-response";
    public const string TooManyRetries = "too-many-retries";

    public int Status { get; }
    public string Code { get; }

    public FirebaseException(int status, string code, string message, Exception inner = null) : base(message, inner)
    {
        Status = status;
        Code = code ?? "";
    }

    /// <summary>True for a rules denial or a refused token (the database answers both with 401).</summary>
    public bool IsDenied => Status == 401 || Status == 403;
}
