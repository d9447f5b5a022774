/*
 * Turns button taps, purchases, shares, catalogue visits, logins and the service's standard events
 * into calls to LogEvent, which does the routing and queueing. A helper builds a fresh
 * AnalyticsParams map, fills it and hands it over; nothing is kept here between calls. Where a
 * Song is involved, UpdateSongParams fills the map inside Guard, so a failure there costs
 * parameters and not the event. FB_Standard_Login also sends the user id through SendDirect, which
 * bypasses the queue.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Services;

public partial class AnalyticHelper
{
    public static void Button_Click(BUTTON_NAME btn) => LogEvent("button_click", new AnalyticsParams { ["name"] = btn.ToString() });

    public static void NeedMore(string type) => LogEvent("needmore", new AnalyticsParams { ["name"] = type });

    public static void ScreenResult(string type) => LogEvent("screen_result", new AnalyticsParams { ["name"] = type });

    public static void DownloadFailed(string url, string error, int count) =>
        LogEvent("download_failed_new", new AnalyticsParams { ["url"] = url, ["error"] = error, ["retry_times"] = count });

    public static void Lucky_Spin(int count) => LogEvent("lucky_spin", new AnalyticsParams { ["count"] = count });

    public static void Item_Usage(Buy_Type type, string name) =>
        LogEvent("item_usage", new AnalyticsParams { ["item_type"] = type, ["item_name"] = name });

    public static void Share(Song song)
    {
        var p = new AnalyticsParams();
        // Fill the map before the event is raised. If this step throws halfway, the keys written
        // so far stay and the share is still reported.
        Guard("Share", () => UpdateSongParams(song, p));
        LogEvent("share", p);
    }

    public static void SongMode(string eventName, Song song, string mode)
    {
        var p = new AnalyticsParams();
        Guard("SongMode", () => UpdateSongParams(song, p));
        // Runs after UpdateSongParams, which may have written the song's own current mode, so a
        // non-empty argument replaces it and an empty one leaves it in place.
        if (!string.IsNullOrEmpty(mode)) p["song_mode"] = mode;
        LogEvent(eventName, p);
    }

    public static void Artist_Click(string name) => LogEvent("Artist_Click", new AnalyticsParams { ["name"] = name });

    public static void Genre_Click(string name) => LogEvent("Genre_Click", new AnalyticsParams { ["name"] = name });

    public static void Subscription_Catalogue_Show(int n)
    {
        // Adds "screen": the open popup if there is one, otherwise the current location, or HOME
        // when no hub is alive.
        var p = GetDefaultParam(true);
        p["source"] = "Intro";
        // Catalogue 3 becomes "cata3", the same form Subscription_Catalogue_Close sends, so the
        // two events can be matched.
        p["value"] = "cata" + n.ToString(CultureInfo.InvariantCulture);
        LogEvent("sub_cata_show", p);
    }

    public static void Subscription_Catalogue_ButtonClick(string value) => LogEvent("sub_cata_button_click", new AnalyticsParams { ["value"] = value });

    public static void Subscription_Catalogue_ArtistClick(string value, string type)
    {
        var p = GetDefaultParam(true);
        p["value"] = value;
        p["type"] = type;
        LogEvent("sub_cata_artist_click", p);
    }

    public static void Subscription_Catalogue_GenreClick(string value)
    {
        var p = GetDefaultParam(true);
        p["value"] = value;
        LogEvent("sub_cata_genre_click", p);
    }

    public static void Subscription_Catalogue_Close(int n, int time)
    {
        var p = GetDefaultParam(true);
        p["value"] = "cata" + n.ToString(CultureInfo.InvariantCulture);
        p["time"] = time;
        LogEvent("sub_cata_close", p);
    }

    // --- the service's standard events ----------------------------------------------------------

    public static void FB_Standard_Unlock_Achievement(string id) =>
        LogEvent(StandardEvents.EventUnlockAchievement, new AnalyticsParams { [StandardEvents.ParameterAchievementId] = id });

    public static void FB_Standard_Earn(string item_name, long value) =>
        LogEvent(StandardEvents.EventEarnVirtualCurrency, CurrencyParams(item_name, value));

    /// <summary>
    /// The amount goes out with the sign the caller gives it; the event name alone tells spending
    /// from earning, unlike Item_Buy, which negates its value.
    /// </summary>
    public static void FB_Standard_Spend(string item_name, long value) =>
        LogEvent(StandardEvents.EventSpendVirtualCurrency, CurrencyParams(item_name, value));

    /// <summary>
    /// Shared by earn and spend so both carry the same keys. The currency is fixed here, and its
    /// plural spelling differs from the "diamond" that RunParams reports.
    /// </summary>
    private static AnalyticsParams CurrencyParams(string item_name, long value) => new()
    {
        [StandardEvents.ParameterVirtualCurrencyName] = "diamonds",
        [StandardEvents.ParameterItemName] = item_name,
        [StandardEvents.ParameterValue] = value,
    };

    /// <summary>
    /// The level is the game level at the moment of the call, not one tied to the score, so post
    /// the score before raising the level if the old one is wanted.
    /// </summary>
    public static void FB_Standard_Post_Score(string character, long score) =>
        LogEvent(StandardEvents.EventPostScore, new AnalyticsParams
        {
            [StandardEvents.ParameterLevel] = (long)Configuration.GetGameLevel(),
            [StandardEvents.ParameterCharacter] = character,
            [StandardEvents.ParameterScore] = score,
        });

    /// <summary>
    /// The level is widened to long as in FB_Standard_Post_Score, which keeps one number type for
    /// the shared level parameter.
    /// </summary>
    public static void FB_Standard_Level_Up(int level, string song_id) =>
        LogEvent(StandardEvents.EventLevelUp, new AnalyticsParams { [StandardEvents.ParameterLevel] = (long)level, ["song_id"] = song_id });

    public static void FB_Standard_Select_Content(string contentType, string itemId) =>
        LogEvent(StandardEvents.EventSelectContent, new AnalyticsParams { [StandardEvents.ParameterContentType] = contentType, [StandardEvents.ParameterItemId] = itemId });

    public static void FB_Standard_Login(bool isNew)
    {
        // The event goes first and can wait in the queue, while the user id below is dropped when
        // the main service is not ready.
        LogEvent(StandardEvents.EventLogin, new AnalyticsParams { [StandardEvents.ParameterMethod] = SafeMethod(), ["type"] = isNew ? "new" : "old" });
        // Without a live CoreUser or a user in it the id is null, and the login is reported with
        // no user id record.
        string id = CoreUser.instance.IsAlive() ? CoreUser.instance.user?.auId : null;
        if (!string.IsNullOrEmpty(id)) SendDirect(AnalyticsRecordKind.UserId, id);
    }

    public static void FB_Standard_Signup() => LogEvent(StandardEvents.EventSignUp, new AnalyticsParams { [StandardEvents.ParameterMethod] = SafeMethod() });

    /// <summary>
    /// A missing delegate, a null result and a delegate that throws all give "None", so login and
    /// sign-up events still go out.
    /// </summary>
    private static string SafeMethod()
    {
        try { return SignInMethod?.Invoke() ?? "None"; }
        catch (Exception e) { Log.Error("[Analytics] sign-in method: " + e.Message); return "None"; }
    }

    public static void Currency_Income(Income_Type type, long value) =>
        LogEvent("currency_income", new AnalyticsParams { ["item_source"] = type.ToString(), ["item_value"] = value });

    public static void Item_Buy(Buy_Type type, string name, float value, string id)
    {
        var p = new AnalyticsParams
        {
            ["item_type"] = type.ToString(),
            ["item_name"] = name,
            ["item_value"] = (-value).ToString(CultureInfo.InvariantCulture),
        };
        // A purchase without an id leaves the key out instead of sending an empty value.
        if (!string.IsNullOrEmpty(id)) p["item_id"] = id;
        LogEvent("item_buy", p);
    }

    /// <summary>Runs one step of a helper; a failure is logged and the helper goes on.</summary>
    private static void Guard(string what, Action step)
    {
        // Catches what the step throws while it runs and undoes nothing it has already changed.
        // Callers wrap steps separately so that one failure does not skip the next.
        try { step(); }
        catch (Exception e) { Log.Error("[" + what + "] " + e.Message); }
    }
}
