using System.Globalization;
using System.Text;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Services;

/// <summary>
/// The one door through which the game reports analytics. Every helper builds an event name and
/// a parameter map and hands it to <see cref="LogEvent"/>, which decides where the event goes:
/// the main analytics service (queued until it is ready), also the engine's service for players
/// in China, and only the debug log in admin mode. The hub also keeps the current screen and
/// popup, the session number, the first-visit stamp and the play clock of runs. No helper throws
/// to its caller, and the game effects of the song events never depend on a service working.
/// </summary>
public partial class AnalyticHelper : Behaviour
{
    public const int QueueLimit = 50;
    public const string FirstVisitedFormat = "yyyy-MM-dd HH:mm:ss";
    private const string KeySession = "Session_ID";
    private const string KeyFirstVisited = "FirstVisitedGame";

    public static AnalyticHelper instance { get => SingleInstance<AnalyticHelper>.Value; set => SingleInstance<AnalyticHelper>.Value = value; }

    public LOCATION_NAME current_location = LOCATION_NAME.HOME;
    public LOCATION_NAME current_popup = LOCATION_NAME.POPUP_CLOSE;
    public int sessionID;
    public DateTime lastActiveTime;
    public float playDateTime;
    public int playDuration;
    public float sessionTimeMinutes = 30f;
    public DateTime firstVisited;
    public string isoCountryCode = "";

    /// <summary>Where the next song start comes from ("home", "replay", "tutorial", ...); sent as "item_source".</summary>
    public static string song_start_source;
    /// <summary>Song path followed by the tag it was picked under; used once by the next song start.</summary>
    public static string category_source;
    public static float lastClickTime;
    public static bool waitTutorialReplay;

    /// <summary>Events waiting for the main service to become ready, oldest first.</summary>
    public static readonly List<(string name, List<AnalyticsParameter> parameters)> queueData = new();

    /// <summary>Sees every event as the game raises it, before it is routed (tests and tools watch here).</summary>
    public static Action<string, AnalyticsParams> EventSink { get; set; }

    /// <summary>The wall clock of sessions and the first visit; tests pin it.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The device's country code ("CN", ...), as the telephony helper reads it.</summary>
    public static string DeviceCountry { get; set; } = "";

    /// <summary>The content SDK's song events; set by the SDK while it is enabled.</summary>
    public static ISongEventForwarder ContentSdk { get; set; }

    /// <summary>Name of the sign-in kind of the signed-in player, for the login events.</summary>
    public static Func<string> SignInMethod { get; set; } = () => "None";

    /// <summary>Whether the internet is reachable, for the "status" parameter.</summary>
    public static Func<bool> IsInternetReachable { get; set; } = () => true;

    private static bool droppedWarned;

    /// <summary>The live hub, or null (a destroyed one counts as absent).</summary>
    public static AnalyticHelper Hub => instance.IsAlive() ? instance : null;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        lastActiveTime = Now();
        isoCountryCode = GetCountryCode();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // --- the sink ---------------------------------------------------------------------------

    public static void LogEvent(string name, AnalyticsParams param)
    {
        try { EventSink?.Invoke(name, param ?? new AnalyticsParams()); }
        catch (Exception e) { Log.Error("[LogEvent] watcher failed: " + e.Message); }
        try
        {
            if (Configuration.isAdmin())
            {
                Log.Info(AdminLine(name, param));
                return;
            }
            if (IsChina())
            {
                try { AnalyticsServices.Engine?.Send(new AnalyticsRecord(AnalyticsRecordKind.Event, name, ConvertParams(param), CurrentSession)); }
                catch (Exception e) { Log.Error("[LogEvent] engine analytics: " + e.Message); }
            }
            var main = AnalyticsServices.Firebase;
            bool ready = main != null && main.IsReady;
            // A full queue with a ready service is sent first, so the new event is not lost for nothing.
            if (ready && queueData.Count >= QueueLimit) FlushQueue(main);
            if (queueData.Count < QueueLimit)
            {
                queueData.Add((name, ConvertParams(param)));
            }
            else if (!droppedWarned)
            {
                droppedWarned = true;
                Log.Warning("[LogEvent] analytics queue full (" + QueueLimit + "); events are dropped until the service is ready");
            }
            if (ready) FlushQueue(main);
        }
        catch (Exception e)
        {
            Log.Error("[LogEvent] " + name + ": " + e.Message);
        }
    }

    private static void FlushQueue(IAnalyticsSink main)
    {
        var pending = queueData.ToArray();
        queueData.Clear();
        droppedWarned = false;
        int session = CurrentSession;
        foreach (var (name, parameters) in pending)
        {
            try { main.Send(new AnalyticsRecord(AnalyticsRecordKind.Event, name, parameters, session)); }
            catch (Exception e) { Log.Error("[LogEvent] " + name + ": " + e.Message); }
        }
    }

    /// <summary>The debug line of an event in admin mode.</summary>
    public static string AdminLine(string name, AnalyticsParams param)
    {
        var sb = new StringBuilder("FirebaseEvent: ").Append(name);
        if (param != null && param.Count > 0)
        {
            sb.Append("{ ");
            foreach (var kv in param)
                sb.Append(' ').Append(kv.Key).Append(" : \"").Append(Convert.ToString(kv.Value, CultureInfo.InvariantCulture)).Append("\";");
            sb.Append(" }");
        }
        return sb.ToString();
    }

    /// <summary>The parameters as the service receives them, in the map's order; entries without key or value are skipped.</summary>
    public static List<AnalyticsParameter> ConvertParams(AnalyticsParams param)
    {
        var list = new List<AnalyticsParameter>();
        if (param == null) return list;
        foreach (var kv in param)
            if (AnalyticsParameter.From(kv.Key, kv.Value) is AnalyticsParameter p) list.Add(p);
        return list;
    }

    private static int CurrentSession => Hub?.sessionID ?? PlayerPrefs.GetInt(KeySession, 0);

    /// <summary>Sends a screen, user property or user id to the main service when it is ready; never queued.</summary>
    internal static void SendDirect(AnalyticsRecordKind kind, string name, params AnalyticsParameter[] parameters)
    {
        try
        {
            var main = AnalyticsServices.Firebase;
            if (main == null || !main.IsReady) return;
            main.Send(new AnalyticsRecord(kind, name, parameters, CurrentSession));
        }
        catch (Exception e) { Log.Error("[Analytics] " + name + ": " + e.Message); }
    }

    /// <summary>A user property (the user-properties companion publishes through here).</summary>
    public static void SetUserProperty(string name, string value)
    {
        if (Configuration.isAdmin()) Log.Info("SetUserProperty: " + name + ":" + value);
        SendDirect(AnalyticsRecordKind.UserProperty, name, AnalyticsParameter.Text("value", value));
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
        var hub = Hub;
        if (hub == null) return LOCATION_NAME.HOME.ToString();
        return hub.current_popup != LOCATION_NAME.POPUP_CLOSE ? hub.current_popup.ToString() : hub.current_location.ToString();
    }

    // --- location -----------------------------------------------------------------------------

    public void SetCurrentLocation(LOCATION_NAME loc)
    {
        current_location = loc;
        current_popup = LOCATION_NAME.POPUP_CLOSE;
        Screen(loc.ToString(), loc.ToString());
    }

    public void SetCurrentPopup(LOCATION_NAME loc)
    {
        current_popup = loc;
        Screen(loc.ToString(), current_location.ToString());
    }

    public void SetPopupClose()
    {
        current_popup = LOCATION_NAME.POPUP_CLOSE;
        Screen(current_location.ToString(), current_location.ToString());
    }

    /// <summary>Static forms for callers that may run without a hub.</summary>
    public static void SetLocation(LOCATION_NAME loc) => Hub?.SetCurrentLocation(loc);
    public static void SetPopup(LOCATION_NAME loc) => Hub?.SetCurrentPopup(loc);
    public static void PopupClosed() => Hub?.SetPopupClose();

    public static void Screen(string screen_name, string screen_class)
    {
        try
        {
            string cls = (screen_class ?? "").ToLowerInvariant();
            if (Configuration.isAdmin()) Log.Info("SetCurrentScreen: " + screen_name + "-" + cls);
            SendDirect(AnalyticsRecordKind.Screen, screen_name, AnalyticsParameter.Text("screen_class", cls));
        }
        catch (Exception e) { Log.Error("[Screen] " + e.Message); }
    }

    public static void ScreenBack()
    {
        var hub = Hub;
        string cls = hub != null ? hub.current_location.ToString().ToLowerInvariant() : "home";
        SendDirect(AnalyticsRecordKind.Screen, GetCurrentLocation(), AnalyticsParameter.Text("screen_class", cls));
    }

    // --- country --------------------------------------------------------------------------------

    /// <summary>True for players in China: the device country is "CN", or the remote switch forces it.</summary>
    public static bool IsChina()
    {
        var hub = Hub;
        string code = hub != null ? hub.isoCountryCode : DeviceCountry;
        return string.Equals(code, "CN", StringComparison.Ordinal)
               || (RemoteConfig.instance.IsAlive() && RemoteConfig.instance.forceChinaUser);
    }

    public static string GetCountryCode() => DeviceCountry ?? "";

    // --- session, first visit and play clock ----------------------------------------------------

    public void GameLoaded(bool isFirstGame)
    {
        try
        {
            sessionID = PlayerPrefs.GetInt(KeySession, 0) + 1;
            PlayerPrefs.SetInt(KeySession, sessionID);

            firstVisited = Now();
            bool write = isFirstGame;
            if (isFirstGame)
            {
                AttributionTracker.instanceSafe.TrackEvent(AttributionTracker.KEY.new_firstopen);
            }
            else if (TryParseStoredDate(PlayerPrefs.GetString(KeyFirstVisited, ""), out var stored))
            {
                firstVisited = stored;
            }
            else
            {
                Log.Warning("[GameLoaded] unreadable first-visit date \"" + PlayerPrefs.GetString(KeyFirstVisited, "") + "\"; replaced");
                write = true;
            }
            if (write) PlayerPrefs.SetString(KeyFirstVisited, FormatStoredDate(firstVisited));
            // A launch is a return too: a desktop start brings no resume from the background. It
            // comes before the properties are republished, which store the "play_day" counter
            // under the same key and would make a first day look reported already.
            UserProperties.UpdatePlayDay();
            UserProperties.InitProperties();
        }
        catch (Exception e) { Log.Error("[GameLoaded] " + e.Message); }
    }

    public static string FormatStoredDate(DateTime d) => d.ToString(FirstVisitedFormat, CultureInfo.InvariantCulture);

    public static bool TryParseStoredDate(string text, out DateTime value) =>
        DateTime.TryParseExact(text ?? "", FirstVisitedFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    protected override void OnApplicationPause(bool paused) => HandleApplicationPause(paused);

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void HandleApplicationPause(bool paused)
    {
        try { UserProperties.OnApplicationPause(paused); }
        catch (Exception e) { Log.Error("[OnApplicationPause] " + e.Message); }
        DateTime now = Now();
        if (paused)
        {
            lastActiveTime = now;
            return;
        }
        if ((now - lastActiveTime).TotalMinutes > sessionTimeMinutes)
        {
            sessionID++;
            PlayerPrefs.SetInt(KeySession, sessionID);
            lastActiveTime = now;
        }
    }

    public void ResumePlayTimeCount() => playDateTime = Time.time;

    public void PausePlayTimeCount()
    {
        int seconds = (int)(Time.time - playDateTime);
        playDuration += seconds;
        try { UserProperties.UpdatePropertyInt("play_time", seconds); }
        catch (Exception e) { Log.Error("[PausePlayTimeCount] " + e.Message); }
        playDateTime = Time.time;
    }
}
