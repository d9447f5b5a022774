namespace Cadence.Online.Auth;

internal sealed class Account
{
    public string Uid, DisplayName, Email, PhotoUrl;
    public long CreatedMs;
    public Dictionary<string, object> CustomClaims = new();
}

/// <summary>An account of the local sign-in provider stand-in (Facebook or Google).</summary>
internal sealed class IdpAccount
{
    public string Id, Provider, DisplayName, Email, PhotoUrl;
    /// <summary>The secret's salted hash; null for an account made before accounts had secrets.</summary>
    public string SecretHash;
}
