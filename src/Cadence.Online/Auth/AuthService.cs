using System.Text.Json;

namespace Cadence.Online.Auth;

/// <summary>
/// Who a request is: the checked ID token turned into the rules' <c>auth</c> value. Administrator
/// rights come only from the server's admins.json, read at every check, whatever a token claims.
/// </summary>
internal sealed class AuthService
{
    public readonly TokenService Tokens;
    public readonly AccountStore Accounts;
    readonly WatchedFile<HashSet<string>> _admins;
    readonly WatchedFile<Dictionary<string, HashSet<string>>> _friends;

    public AuthService(TokenService tokens, AccountStore accounts, string dataDir, Action<string> log)
    {
        Tokens = tokens; Accounts = accounts;
        _admins = new WatchedFile<HashSet<string>>(Path.Combine(dataDir, DataFolderLists.AdminsFile), DataFolderLists.ReadAdmins, new HashSet<string>(), log);
        _friends = new WatchedFile<Dictionary<string, HashSet<string>>>(Path.Combine(dataDir, DataFolderLists.FriendsFile), DataFolderLists.ReadFriends, new Dictionary<string, HashSet<string>>(), log);
    }

    // A token whose signature was checked stays checked until it expires, with its claims read
    // once: a client's every request does not pay for the signature or the parsing again. Rights
    // (the admin claim) are still worked out per request.
    sealed record Checked(long Exp, string Uid, string Provider, Dictionary<string, object> Claims);
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Checked> _checked = new(StringComparer.Ordinal);
    const int MaxChecked = 10_000;

    public bool IsAdmin(string uid) => uid != null && _admins.Value.Contains(uid);

    public IReadOnlyCollection<string> FriendsOf(string fbId)
        => _friends.Value.TryGetValue(fbId, out var s) ? s : Array.Empty<string>();

    public enum Outcome { Anonymous, Ok, Invalid, Expired }

    /// <summary>Checks an ID token; on success gives the rules' auth object {uid, provider, token}.</summary>
    public Outcome Resolve(string idToken, out Dictionary<string, object> auth)
    {
        auth = null;
        if (idToken == null) return Outcome.Anonymous;
        if (_checked.TryGetValue(idToken, out var known))
        {
            if (known.Exp <= Tokens.NowSeconds) { _checked.TryRemove(idToken, out _); return Outcome.Expired; }
        }
        else
        {
            var check = Tokens.Verify(idToken, Tokens.ProjectId, Tokens.IdTokenIssuer, out var payload);
            if (check == TokenService.Check.Expired) return Outcome.Expired;
            if (check != TokenService.Check.Ok) return Outcome.Invalid;
            var sub = TokenService.Str(payload, "sub");
            if (string.IsNullOrEmpty(sub) || sub.Length > 128) return Outcome.Invalid;
            string signIn = payload.TryGetProperty("firebase", out var fb) ? TokenService.Str(fb, "sign_in_provider") : null;
            known = new Checked(payload.GetProperty("exp").GetInt64(), sub,
                signIn switch { "google.com" => "google", "facebook.com" => "facebook", null => "custom", _ => signIn },
                (Dictionary<string, object>)ClaimValues.From(payload));
            if (_checked.Count >= MaxChecked) _checked.Clear();
            _checked[idToken] = known;
        }
        // The rules only read the claims: the nested values are shared, the top level is the request's own.
        var claims = new Dictionary<string, object>(known.Claims, StringComparer.Ordinal);
        if (IsAdmin(known.Uid)) claims["admin"] = true; else claims.Remove("admin");
        auth = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["uid"] = known.Uid,
            ["provider"] = known.Provider,
            ["token"] = claims,
        };
        return Outcome.Ok;
    }

    /// <summary>A fresh ID token for an account, with its current identities and admin right.</summary>
    public string IdTokenFor(Account account, string signInProvider, long authTime)
        => Tokens.MintIdToken(account, signInProvider, Accounts.Identities(account.Uid), authTime, IsAdmin(account.Uid));
}
