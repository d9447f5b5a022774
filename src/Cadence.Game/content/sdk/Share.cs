using Cadence.Engine.Web;

namespace Cadence.Game.Content.Sdk;

/// <summary>
/// The content SDK's shared run state: the configuration in force, its song entries by content
/// id (entries of an earlier configuration stay until a later one replaces them), the play type
/// that song records carry, and the start of the event queue's cache period.
/// </summary>
public class Share : SingletonQlm<Share>
{
    public static string PlayType = "not_replay";
    public static InitConfig InitConfig;
    public static DateTime TimeBeginCacheEvent = DateTime.MinValue;
    public static Dictionary<string, CrossElement> crossElementCache;

    public static void SetInHouseQlmInitConfig(InitConfig config)
    {
        InitConfig = config;
        if (config?.data != null) SetCrossElementSong(config.data);
    }

    /// <summary>The configuration in force; an empty (never ready) one is put in force when none is held.</summary>
    public static InitConfig GetInHouseQlmInitConfig() => InitConfig ??= new InitConfig();

    public static void SetCrossElementSong(List<CrossElement> list)
    {
        crossElementCache ??= new Dictionary<string, CrossElement>(StringComparer.Ordinal);
        if (list == null) return;
        foreach (var e in list)
            if (e?.song_id != null) crossElementCache[e.song_id] = e;
    }

    public static CrossElement GetCrossElementSong(string songId) =>
        songId != null && crossElementCache != null && crossElementCache.TryGetValue(songId, out var e) ? e : null;

    /// <summary>Where event records go: the configuration's own address when it names one, else the built-in event service.</summary>
    public static string GetUrlApi() =>
        !string.IsNullOrEmpty(InitConfig?.url_api) ? InitConfig.url_api : EventData.URL_API_REQUEST;

    public static bool IsNetworkCondition() => NetworkReachability.IsInternetReachable;

    public static void SetPlayTypeGetFile(string type) => PlayType = type;
    public static string GetPlayTypeGetFile() => PlayType;
    public static void SetTimeBeginCacheEvent(DateTime time) => TimeBeginCacheEvent = time;
    public static DateTime GetTimeBeginCacheEvent() => TimeBeginCacheEvent;
}
