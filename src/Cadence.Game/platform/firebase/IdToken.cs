using System.Text;
using System.Text.Json;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// What the client reads of an ID token: the claims of its middle part, without checking the
/// signature (the service checks it on every request; the client never trusts its own copy).
/// </summary>
public static class IdToken
{
    /// <summary>The claims, or null when the text is not a JWT.</summary>
    public static JsonElement? Claims(string jwt)
    {
        if (string.IsNullOrEmpty(jwt)) return null;
        var parts = jwt.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            string b64 = parts[1].Replace('-', '+').Replace('_', '/');
            b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(b64)));
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (Exception) { return null; }
    }

    public static string Subject(string jwt) =>
        Claims(jwt) is { } c && c.TryGetProperty("sub", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;

    /// <summary>The expiry, or null when the token carries none.</summary>
    public static DateTimeOffset? Expiry(string jwt) =>
        Claims(jwt) is { } c && c.TryGetProperty("exp", out var e) && e.TryGetInt64(out long s) ? DateTimeOffset.FromUnixTimeSeconds(s) : null;

    public static DateTimeOffset? IssuedAt(string jwt) =>
        Claims(jwt) is { } c && c.TryGetProperty("iat", out var e) && e.TryGetInt64(out long s) ? DateTimeOffset.FromUnixTimeSeconds(s) : null;

    /// <summary>"firebase.sign_in_provider".</summary>
    public static string SignInProvider(string jwt) =>
        Claims(jwt) is { } c && c.TryGetProperty("firebase", out var f) && f.ValueKind == JsonValueKind.Object
        && f.TryGetProperty("sign_in_provider", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>The first id of a provider in "firebase.identities".</summary>
    public static string Identity(string jwt, string provider)
    {
        if (Claims(jwt) is not { } c || !c.TryGetProperty("firebase", out var f) || f.ValueKind != JsonValueKind.Object) return null;
        if (!f.TryGetProperty("identities", out var ids) || ids.ValueKind != JsonValueKind.Object) return null;
        if (!ids.TryGetProperty(provider, out var list) || list.ValueKind != JsonValueKind.Array) return null;
        foreach (var item in list.EnumerateArray())
            if (item.ValueKind == JsonValueKind.String) return item.GetString();
        return null;
    }
}
