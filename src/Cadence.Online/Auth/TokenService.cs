/*
 * Loads one RSA key from disk, or creates it on first use, then turns claim dictionaries into
 * three-part tokens and checks such tokens when they come back. The constructor settles the key
 * before it builds the certificate, since the certificate is made from that key. MintIdToken
 * gathers an account's claims and hands them to Sign, while Verify undoes the same encoding and
 * compares the result with the audience and issuer its caller expects. Issue and expiry times on
 * both paths come from the injected clock through NowSeconds.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace Cadence.Online.Auth;

/// <summary>
/// Signs and checks the server's JSON Web Tokens (RS256). The key pair is made at the first start
/// and kept in the data folder, readable by its owner only; it is never logged and never leaves
/// the server except as the public certificate. ID tokens, custom tokens and the local provider's
/// credentials share the key and are told apart by audience and issuer.
/// </summary>
internal sealed class TokenService : IDisposable
{
    public const string Kid = "local-1";
    public const string CustomTokenAudience = "https://identitytoolkit.googleapis.com/google.identity.identitytoolkit.v1.IdentityToolkit";
    public const string IdpIssuer = "https://local-idp.cadence.invalid/";
    public const int Lifetime = 3600;
    /// <summary>
    /// Seconds by which a token's issue time may lie ahead of this clock; expiry gets no such
    /// allowance.
    /// </summary>
    const int Skew = 60;

    readonly RSA _rsa;
    readonly TimeProvider _clock;
    public readonly string ProjectId;
    /// <summary>
    /// Rebuilt at each construction, so its text changes between starts while the public key inside
    /// stays that of the key file.
    /// </summary>
    public readonly string CertificatePem;

    public TokenService(string dataDir, string projectId, TimeProvider clock)
    {
        ProjectId = projectId; _clock = clock;
        var dir = Path.Combine(dataDir, "keys");
        Directory.CreateDirectory(dir);
        var keyFile = KeyFile(dataDir);
        _rsa = RSA.Create();
        try
        {
            if (File.Exists(keyFile)) _rsa.ImportFromPem(File.ReadAllText(keyFile));
            else CreateKey(keyFile);
        }
        catch { _rsa.Dispose(); throw; }
        var req = new CertificateRequest("CN=securetoken.local", _rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(10));
        CertificatePem = cert.ExportCertificatePem();
    }

    public static string KeyFile(string dataDir) => Path.Combine(dataDir, "keys", "token-signing-key.pem");

    void CreateKey(string keyFile)
    {
        // Setting the size creates no key yet; the pair is generated when the export below first
        // needs it.
        _rsa.KeySize = 2048;
        // The file is made owner-only before the key goes into it.
        var tmp = keyFile + ".tmp";
        File.WriteAllText(tmp, "");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(tmp, _rsa.ExportPkcs8PrivateKeyPem());
        // The finished file is renamed into place because the constructor trusts mere existence: a
        // half-written key under the final name would fail to import at each later start.
        File.Move(tmp, keyFile, overwrite: true);
    }

    public long NowSeconds => _clock.GetUtcNow().ToUnixTimeSeconds();
    public long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromB64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        // Restores the padding that B64 strips. A 256-byte signature encodes to 342 characters,
        // and 342 % 4 = 2, so "==" is added. No byte count gives a remainder of 1, so that throws,
        // and Verify reports Invalid.
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException() };
        return Convert.FromBase64String(s);
    }

    public string Sign(Dictionary<string, object> payload)
    {
        var header = B64(Encoding.UTF8.GetBytes($"{{\"alg\":\"RS256\",\"kid\":\"{Kid}\",\"typ\":\"JWT\"}}"));
        var body = B64(JsonSerializer.SerializeToUtf8Bytes(payload));
        // The signature covers the encoded text, not the JSON, so Verify must check the received
        // characters as they stand and never a re-serialized copy.
        var sig = _rsa.SignData(Encoding.ASCII.GetBytes(header + "." + body), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return header + "." + body + "." + B64(sig);
    }

    public enum Check { Ok, Invalid, Expired }

    /// <summary>Signature, algorithm, key id, audience, issuer and times of a token of ours.</summary>
    public Check Verify(string jwt, string audience, string issuer, out JsonElement payload)
    {
        payload = default;
        if (string.IsNullOrEmpty(jwt) || jwt.Length > 16384) return Check.Invalid;
        var parts = jwt.Split('.');
        if (parts.Length != 3) return Check.Invalid;
        try
        {
            using (var h = JsonDocument.Parse(FromB64(parts[0])))
            {
                // The header may only confirm RS256; it never selects the algorithm, which is
                // fixed in the VerifyData call below.
                if (!h.RootElement.TryGetProperty("alg", out var alg) || alg.ValueKind != JsonValueKind.String || alg.GetString() != "RS256") return Check.Invalid;
                if (!h.RootElement.TryGetProperty("kid", out var kid) || kid.ValueKind != JsonValueKind.String || kid.GetString() != Kid) return Check.Invalid;
            }
            // Checked before the payload is parsed, so no claim is read from a token this key did
            // not sign.
            if (!_rsa.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), FromB64(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
                return Check.Invalid;
            using var doc = JsonDocument.Parse(FromB64(parts[1]));
            // The clone outlives the document, which is disposed on return while the caller keeps
            // the payload.
            var p = doc.RootElement.Clone();
            if (p.ValueKind != JsonValueKind.Object) return Check.Invalid;
            if (Str(p, "aud") != audience || Str(p, "iss") != issuer) return Check.Invalid;
            if (!Seconds(p, "exp", out var expS) || !Seconds(p, "iat", out var iatS)) return Check.Invalid;
            var now = NowSeconds;
            // With now = 1000, an iat of 1060 passes and 1061 is Invalid; an exp of 1001 passes
            // and 1000 is Expired. The payload is handed out only with Ok.
            if (iatS > now + Skew) return Check.Invalid;
            if (expS <= now) return Check.Expired;
            payload = p;
            return Check.Ok;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or CryptographicException or ArgumentException)
        {
            return Check.Invalid;
        }
    }

    /// <summary>A time claim: a whole number of seconds; any other kind of value makes the token invalid.</summary>
    static bool Seconds(JsonElement p, string name, out long seconds)
    {
        seconds = 0;
        return p.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out seconds);
    }

    /// <summary>
    /// Gives null for a missing or non-string value, so an "aud" sent as an array does not match an
    /// expected audience.
    /// </summary>
    public static string Str(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public string IdTokenIssuer => "https://securetoken.google.com/" + ProjectId;

    public string MintIdToken(Account account, string signInProvider, IReadOnlyDictionary<string, List<string>> identities, long authTime, bool admin)
    {
        var now = NowSeconds;
        var claims = new Dictionary<string, object>();
        // Custom claims go in first so that the assignments below overwrite any that reuse names
        // such as "iss", "sub" or "exp".
        foreach (var kv in account.CustomClaims) claims[kv.Key] = kv.Value;
        claims["iss"] = IdTokenIssuer;
        claims["aud"] = ProjectId;
        claims["auth_time"] = authTime;
        claims["user_id"] = account.Uid;
        claims["sub"] = account.Uid;
        claims["iat"] = now;
        claims["exp"] = now + Lifetime;
        if (signInProvider == "anonymous") claims["provider_id"] = "anonymous";
        if (!string.IsNullOrEmpty(account.DisplayName)) claims["name"] = account.DisplayName;
        if (!string.IsNullOrEmpty(account.PhotoUrl)) claims["picture"] = account.PhotoUrl;
        if (!string.IsNullOrEmpty(account.Email)) { claims["email"] = account.Email; claims["email_verified"] = true; }
        // The flag alone decides: a custom claim named "admin" is removed when it is false.
        if (admin) claims["admin"] = true; else claims.Remove("admin");
        claims["firebase"] = new Dictionary<string, object>
        {
            ["identities"] = identities.ToDictionary(kv => kv.Key, kv => (object)kv.Value),
            ["sign_in_provider"] = signInProvider,
        };
        return Sign(claims);
    }

    public void Dispose() => _rsa.Dispose();
}
