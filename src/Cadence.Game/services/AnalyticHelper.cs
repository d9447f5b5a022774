using System.Globalization;
using System.Text;
using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// The one door through which the game reports analytics. Every helper builds an event name and
/// a parameter map and hands it to <see cref="LogEvent"/>; where the event goes is decided by
/// <see cref="EventSink"/>, which until the analytics services are wired in writes a debug line.
/// The hub also keeps the current screen and popup and the play clock of runs.
/// </summary>
public partial class AnalyticHelper : Behaviour
{
    public static AnalyticHelper instance;

    /// <summary>Where events go. Replaced by the analytics services and by tests.</summary>
    public static Action<string, AnalyticsParams> EventSink { get; set; } = WriteDebugLine;

    /// <summary>Where the next song start comes from ("home", "tutorial", ...); sent as "item_source".</summary>
    public static string song_start_source;

    public LOCATION_NAME current_location = LOCATION_NAME.HOME;
    public LOCATION_NAME current_popup = LOCATION_NAME.POPUP_CLOSE;

    private static float playDateTime;
    private static int playDuration;
    private static float lastClickTime;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this) { Destroy(this); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // --- sink and vocabulary ------------------------------------------------------------------

    public static void LogEvent(string name, AnalyticsParams param)
    {
        if (string.IsNullOrEmpty(name)) return;
        try { EventSink?.Invoke(name, param ?? new AnalyticsParams()); }
        catch (Exception e) { Log.Error("[LogEvent] " + name + ": " + e.Message); }
    }

    private static void WriteDebugLine(string name, AnalyticsParams param)
    {
        var sb = new StringBuilder("[Analytics] ").Append(name);
        foreach (var kv in param)
            sb.Append(' ').Append(kv.Key).Append('=').Append(Convert.ToString(kv.Value, CultureInfo.InvariantCulture));
        Log.Info(sb.ToString());
    }

    public static void FireEvent(FIRE_EVENT type, AnalyticsParams param = null) => LogEvent(type.ToString(), param);

    public static void FireString(string name, AnalyticsParams param = null) => LogEvent(name, param);

    public static AnalyticsParams GetDefaultParam(bool includeScreen)
    {
        var p = new AnalyticsParams();
        if (includeScreen) p["screen"] = GetCurrentLocation();
        return p;
    }

    public static string GetCurrentLocation()
    {
        if (!instance.IsAlive()) return LOCATION_NAME.HOME.ToString();
        return instance.current_popup != LOCATION_NAME.POPUP_CLOSE ? instance.current_popup.ToString() : instance.current_location.ToString();
    }

    // --- screens --------------------------------------------------------------------------------

    public void SetCurrentLocation(LOCATION_NAME location)
    {
        current_location = location;
        current_popup = LOCATION_NAME.POPUP_CLOSE;
        Screen(location.ToString(), location.ToString());
    }

    public void SetCurrentPopup(LOCATION_NAME location)
    {
        current_popup = location;
        Screen(location.ToString(), current_location.ToString());
    }

    public void SetPopupClose()
    {
        current_popup = LOCATION_NAME.POPUP_CLOSE;
        Screen(current_location.ToString(), current_location.ToString());
    }

    public static void Screen(string screen_name, string screen_class) =>
        Log.Info("SetCurrentScreen: " + screen_name + "-" + (screen_class ?? "").ToLowerInvariant());

    // --- session and play clock -----------------------------------------------------------------

    /// <summary>The device's country code ("CN", ...); the music plug-in stand-in sets it at start-up.</summary>
    public static string DeviceCountry { get; set; } = "";

    public static bool IsChina() =>
        string.Equals(DeviceCountry, "CN", StringComparison.OrdinalIgnoreCase)
        || (RemoteConfig.instance.IsAlive() && RemoteConfig.instance.forceChinaUser);

    public void GameLoaded(bool isFirstGame)
    {
        if (!Cadence.Engine.Storage.PlayerPrefs.HasKey("FirstVisitedGame"))
            Cadence.Engine.Storage.PlayerPrefs.SetString("FirstVisitedGame", DateTime.Now.ToString("o", CultureInfo.InvariantCulture));
        if (isFirstGame) LogEvent("new_firstopen", null);
    }

    public void ResumePlayTimeCount() => playDateTime = Time.time;

    public void PausePlayTimeCount()
    {
        playDuration += (int)(Time.time - playDateTime);
        playDateTime = Time.time;
    }

    // --- song events ----------------------------------------------------------------------------

    public static void Song(SONG_STATUS status, Song song, AnalyticsParams param = null)
    {
        param ??= new AnalyticsParams();
        switch (status)
        {
            case SONG_STATUS.song_fail:
            case SONG_STATUS.song_end:
                instance?.PausePlayTimeCount();
                break;
            case SONG_STATUS.song_start:
                param["item_source"] = song_start_source ?? "";
                song?.SetPlayed();
                playDateTime = Time.time;
                playDuration = 0;
                break;
            case SONG_STATUS.song_replay:
                lastClickTime = Time.time;
                Song(SONG_STATUS.song_click, song);
                Song(SONG_STATUS.song_loaded, song);
                break;
            case SONG_STATUS.song_click:
                param["item_source"] = song_start_source ?? "";
                lastClickTime = Time.time;
                if (song != null && !song.IsSongPlayCount())
                {
                    Configuration.Update_SongPlayCount(song);
                    Song(SONG_STATUS.song_unlock, song);
                }
                break;
            case SONG_STATUS.song_ap:
                param["item_source"] = song_start_source ?? "";
                param["response_time"] = Time.time - lastClickTime;
                break;
            case SONG_STATUS.song_unlock:
                param["item_source"] = song_start_source ?? "";
                param["num_accumulate"] = Configuration.GetGameLevel();
                break;
            case SONG_STATUS.song_preview:
            case SONG_STATUS.song_preview_click:
                param["item_source"] = "home";
                break;
            case SONG_STATUS.song_suggest_click:
            case SONG_STATUS.song_suggest_show:
            case SONG_STATUS.continue_impression:
                param["item_source"] = song_start_source ?? "";
                break;
        }
        if (song != null)
        {
            param["item_id"] = song.path ?? "";
            param["item_name"] = song.name ?? "";
            param["song_mode"] = song.currentMode.ToString();
            param["unlock_type"] = GetUnlockTypeString(song);
        }
        if (param.ContainsKey("progress") && !param.ContainsKey("playtime")) param["playtime"] = playDuration;
        if (Configuration.instance.IsAlive() && Configuration.instance.isTutorial) Tutorial(status, param);
        LogEvent(status.ToString(), param);
    }

    public static void Tutorial(SONG_STATUS status, AnalyticsParams param)
    {
        string name = status switch
        {
            SONG_STATUS.song_fail when param != null && param.TryGetValue("stars", out var s) && Convert.ToInt32(s, CultureInfo.InvariantCulture) >= 2 => "tutorial_end",
            SONG_STATUS.song_fail => "tutorial_fail",
            SONG_STATUS.song_end => "tutorial_end",
            SONG_STATUS.song_start => "tutorial_start",
            SONG_STATUS.song_replay => "tutorial_replay",
            SONG_STATUS.song_revive => "tutorial_revive",
            SONG_STATUS.song_result => "tutorial_result",
            SONG_STATUS.song_click => "tutorial_song_click",
            SONG_STATUS.song_ap => "tutorial_song_ap",
            SONG_STATUS.song_loaded => "tutorial_song_loaded",
            _ => null,
        };
        if (name == null) return;
        LogEvent(name, param);
        if ((name == "tutorial_end" || name == "tutorial_result") && Configuration.instance.IsAlive())
            Configuration.instance.isTutorial = false;
    }

    public static string GetUnlockTypeString(Song song) => song?.type switch
    {
        "OPEN" => "Default",
        "VIDEO" => "Ad",
        "LOCK" => "Currency",
        "VIP" => "Vip",
        _ => "",
    };

    public static void Endless(int lap, Song song, bool isFailed)
    {
        if (lap > 10) return;
        string name = string.Format(CultureInfo.InvariantCulture, isFailed ? "song_endless_{0}_fail" : "song_endless_{0}_start", lap);
        LogEvent(name, new AnalyticsParams { ["item_id"] = song?.path ?? "" });
    }

    public static void NO_QLM_Event(string name, Song song, string reason = null, string unlock_type = null, float response_time = -1f)
    {
        if (song == null || (RemoteConfig.instance.IsAlive() && RemoteConfig.instance.Enable_QLM)) return;
        var p = new AnalyticsParams { ["song_name"] = song.name ?? "" };
        if (!string.IsNullOrEmpty(reason)) p["reason"] = reason;
        if (!string.IsNullOrEmpty(unlock_type)) p["unlock_type"] = unlock_type;
        if (response_time >= 0f) p["response_time"] = response_time;
        LogEvent(name, p);
    }

    public static void DownloadFailed(string downloadUrl, string error, int count) =>
        LogEvent("download_failed_new", new AnalyticsParams { ["url"] = downloadUrl ?? "", ["error"] = error ?? "", ["retry_times"] = count });

    // --- other helpers --------------------------------------------------------------------------

    public static void Button_Click(BUTTON_NAME button)
    {
        var p = GetDefaultParam(true);
        p["name"] = button.ToString();
        LogEvent("button_click", p);
    }

    public static void NeedMore(string type) => LogEvent("needmore", new AnalyticsParams { ["name"] = type ?? "" });

    public static void Item_Usage(Buy_Type type, string name) =>
        LogEvent("item_usage", new AnalyticsParams { ["item_type"] = type.ToString(), ["item_name"] = name ?? "" });

    public static void Level(int level, string songId)
    {
        LogEvent("level_up", new AnalyticsParams { ["level"] = (long)level, ["song_id"] = songId ?? "" });
        if (level <= 10) LogEvent("new_lvup_" + level.ToString(CultureInfo.InvariantCulture), null);
    }

    public static void Game_Step(GAME_STEP step)
    {
        var p = new AnalyticsParams { ["playtime"] = Time.realtimeSinceStartup };
        if (Configuration.instance.IsAlive() && Configuration.instance.isTutorial)
            LogEvent("tutorial_" + step.ToString().ToLowerInvariant(), p);
        LogEvent(step.ToString(), p);
    }

    public static void FB_Standard_Post_Score(string songName, long score) =>
        LogEvent("post_score", new AnalyticsParams { ["level"] = (long)Configuration.GetGameLevel(), ["character"] = songName ?? "", ["score"] = score });

    public static void FB_Standard_Unlock_Achievement(string id) =>
        LogEvent("unlock_achievement", new AnalyticsParams { ["achievement_id"] = id ?? "" });

    public static void FB_Standard_Earn(string item_name, long value) =>
        LogEvent("earn_virtual_currency", new AnalyticsParams { ["virtual_currency_name"] = "diamonds", ["item_name"] = item_name ?? "", ["value"] = value });

    public static void FB_Standard_Spend(string item_name, long value) =>
        LogEvent("spend_virtual_currency", new AnalyticsParams { ["virtual_currency_name"] = "diamonds", ["item_name"] = item_name ?? "", ["value"] = value });
}
