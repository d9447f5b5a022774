namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>The signed-in player as the sign-in service knows him.</summary>
public sealed class FirebaseUser
{
    private readonly FirebaseAuth auth;

    public string UserId { get; internal set; }
    public string DisplayName { get; internal set; }
    public string Email { get; internal set; }
    public Uri PhotoUrl { get; internal set; }
    public bool IsAnonymous { get; internal set; }
    /// <summary>The sign-in method of the token ("google.com", "facebook.com", "anonymous", "custom").</summary>
    public string SignInProvider { get; internal set; }
    /// <summary>The player's id at the provider (the Facebook or Google user id); null when there is none.</summary>
    public string ProviderUserId { get; internal set; }

    internal FirebaseUser(FirebaseAuth auth) => this.auth = auth;

    /// <summary>The current ID token, refreshed when near its expiry or when asked.</summary>
    public Task<string> TokenAsync(bool forceRefresh) => auth.GetIdTokenAsync(forceRefresh);

    public override string ToString() => "FirebaseUser(" + UserId + ")";
}
