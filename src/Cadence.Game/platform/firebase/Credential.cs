namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>A provider's proof of a player, handed to <see cref="FirebaseAuth.SignInWithCredentialAsync"/>.</summary>
public sealed class Credential
{
    /// <summary>"google.com" or "facebook.com".</summary>
    public string Provider { get; }

    /// <summary>The form text of the sign-in request ("id_token=…&amp;providerId=google.com").</summary>
    internal string PostBody { get; }

    internal Credential(string provider, string postBody)
    {
        Provider = provider;
        PostBody = postBody;
    }

    public override string ToString() => "Credential(" + Provider + ")";
}

public static class GoogleAuthProvider
{
    public const string ProviderId = "google.com";

    /// <summary>A Google credential from an ID token (preferred) or an OAuth access token.</summary>
    public static Credential GetCredential(string idToken, string accessToken)
    {
        if (!string.IsNullOrEmpty(idToken))
            return new Credential(ProviderId, "id_token=" + Uri.EscapeDataString(idToken) + "&providerId=" + ProviderId);
        if (!string.IsNullOrEmpty(accessToken))
            return new Credential(ProviderId, "access_token=" + Uri.EscapeDataString(accessToken) + "&providerId=" + ProviderId);
        throw new ArgumentException("A Google credential needs an ID token or an access token");
    }
}

public static class FacebookAuthProvider
{
    public const string ProviderId = "facebook.com";

    public static Credential GetCredential(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken)) throw new ArgumentException("A Facebook credential needs an access token");
        return new Credential(ProviderId, "access_token=" + Uri.EscapeDataString(accessToken) + "&providerId=" + ProviderId);
    }
}
