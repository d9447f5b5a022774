/*
 * Supplies the screen, country and parameter pieces of the analytics helper. The two update
 * methods fill the caller's own parameter set in place rather than returning a new one, and both
 * leave it alone when it is null or already has a song_name.
 */
using Cadence.Engine;
using Cadence.Engine.Web;

namespace Cadence.Game;

// Stubs until the analytics hub and song events land: only what the rewarded videos call.
public partial class AnalyticHelper
{
    public static void ScreenBack()
    {
        string location = GetCurrentLocation();
        // Without a live instance there is no current_location to read, so the screen is reported
        // under HOME.
        string cls = instance.IsAlive() ? instance.current_location.ToString() : LOCATION_NAME.HOME.ToString();
        Screen(location, cls);
    }

    public string GetCountryCode() => DeviceCountry ?? "";

    public static void UpdateSongParams(Song song, AnalyticsParams param)
    {
        // The song_name key marks a filled set, so a second call with another song keeps the first
        // song's values.
        if (song == null || param == null || param.ContainsKey("song_name")) return;
        param["song_name"] = song.name ?? "";
        param["song_id"] = song.path ?? "";
        param["type_song"] = "song_list";
        param["level"] = Configuration.GetGameLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        param["unlock"] = GetUnlockTypeString(song);
    }

    public static void UpdateNetWorkState(AnalyticsParams param)
    {
        if (param == null || param.ContainsKey("song_name")) return;
        param["status"] = NetworkReachability.IsInternetReachable ? "online" : "offline";
    }
}
