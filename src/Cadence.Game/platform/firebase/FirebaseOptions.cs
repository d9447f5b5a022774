namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// Where the online service lives: the four base addresses, the API key, project and bucket.
/// Every request address is built from these, so the same client speaks to our local server or
/// to a real project. <see cref="LocalProviderBase"/> is set only for the local server, whose
/// account stand-in replaces the Facebook and Google sign-in screens.
/// </summary>
public sealed class FirebaseOptions
{
    public string DatabaseUrl = "";
    public string IdentityToolkitBase = "";
    public string SecureTokenBase = "";
    public string StorageBase = "";
    public string ApiKey = "";
    public string ProjectId = "";
    public string StorageBucket = "";
    /// <summary>The local server's account stand-in ("BASE/local-idp/v1"); null for a real project.</summary>
    public string LocalProviderBase;

    /// <summary>True when all four addresses are set.</summary>
    public bool IsConfigured =>
        DatabaseUrl.Length > 0 && IdentityToolkitBase.Length > 0 && SecureTokenBase.Length > 0 && StorageBase.Length > 0;

    public static FirebaseOptions FromDeployment(DeploymentSettings d)
    {
        if (d == null) return new FirebaseOptions();
        return new FirebaseOptions
        {
            DatabaseUrl = Base(d.DatabaseUrl),
            IdentityToolkitBase = Base(d.IdentityToolkitBase),
            SecureTokenBase = Base(d.SecureTokenBase),
            StorageBase = Base(d.StorageBase),
            ApiKey = d.ApiKey ?? "",
            ProjectId = d.ProjectId ?? "",
            StorageBucket = d.StorageBucket ?? "",
            LocalProviderBase = string.IsNullOrEmpty(d.LocalServerUrl) ? null : d.LocalServerUrl.TrimEnd('/') + "/local-idp/v1",
        };
    }

    /// <summary>The options of a local server at <paramref name="baseUrl"/> ("http://127.0.0.1:PORT").</summary>
    public static FirebaseOptions ForLocalServer(string baseUrl)
    {
        string b = (baseUrl ?? "").Trim().TrimEnd('/');
        return new FirebaseOptions
        {
            DatabaseUrl = b,
            IdentityToolkitBase = b + "/identitytoolkit.googleapis.com/v1",
            SecureTokenBase = b + "/securetoken.googleapis.com/v1",
            StorageBase = b + "/v0",
            ApiKey = "local",
            ProjectId = "cadence-local",
            StorageBucket = "cadence-local.appspot.com",
            LocalProviderBase = b + "/local-idp/v1",
        };
    }

    private static string Base(string url) => (url ?? "").Trim().TrimEnd('/');
}
