using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// The Facebook login as the game sees it: the current access token and the player's Facebook
/// id. On this machine the local provider plays Facebook: the account picker logs in, and at
/// start-up a kept Facebook sign-in asks the provider for a fresh token of the same account with
/// its refresh token (no secret asked again), as the real SDK renews its own. The token lives in
/// memory only and is never logged.
/// </summary>
public sealed class FacebookSession
{
    private readonly object gate = new();
    private string accessToken;
    private string userId;

    public string AccessToken { get { lock (gate) return accessToken; } }
    public string UserId { get { lock (gate) return userId; } }
    public bool IsLoggedIn => AccessToken != null;

    public void LogIn(string id, string token)
    {
        lock (gate)
        {
            userId = string.IsNullOrEmpty(token) ? null : id;
            accessToken = string.IsNullOrEmpty(token) ? null : token;
        }
    }

    public void LogOut() => LogIn(null, null);

    /// <summary>A fresh token for the account of a kept login; false (still logged out) when the provider gives none.</summary>
    public Task<bool> ResumeAsync(string id, string refreshToken, LocalAccounts provider, CancellationToken cancel = default) => Task.Run(async () =>
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(refreshToken) || provider == null || !provider.IsAvailable) return false;
        try
        {
            string token = await provider.RenewTokenAsync(id, refreshToken, cancel).ConfigureAwait(false);
            if (string.IsNullOrEmpty(token)) return false;
            // A resume given up on (its owner gone) leaves the login as it was.
            cancel.ThrowIfCancellationRequested();
            LogIn(id, token);
            return true;
        }
        catch (FirebaseException e)
        {
            Log.Warning("[FacebookSession] no current access token: " + e.Code);
            return false;
        }
    }, cancel);
}
