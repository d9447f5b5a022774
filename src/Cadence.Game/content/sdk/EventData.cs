namespace Cadence.Game.Content.Sdk;

/// <summary>The content SDK's constants and addresses. The addresses are deployment settings ("deployment.json"), so no host sits in code.</summary>
public class EventData : SingletonQlm<EventData>
{
    public const string VERSION_SDK = "2.1";
    public const int HOURSCACHEEVENT = 72;
    public const string FIRST_OPEN = "FirstOpen";
    public const string STATUS_CACHE_EVENT = "StatusCacheEvent";
    public const string DEVICE_ADVERTISING_ID = "DeviceAdvertisingId";

    /// <summary>The media mirror's base address (path "/QLR/media/"): download attempts 2 and 3 go there.</summary>
    public static string GOOGLE_FILE => DeploymentSettings.Current.ContentMediaBase;

    /// <summary>The event service's address (path "/initEvent"), used when the configuration names none.</summary>
    public static string URL_API_REQUEST => DeploymentSettings.Current.ContentEventUrl;
}
