/*
 * Keeps running counters in PlayerPrefs under an "update_" prefix and reports changed values as
 * analytics user properties under the bare key. A missing counter reads as 0.
 */
using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stub for the user-properties work: only the counters the hub raises and reads.
[StandIn]
public static class UserProperties
{
    public static void UpdatePropertyInt(string key, int plus)
    {
        int v = PlayerPrefs.GetInt("update_" + key, 0) + plus;
        PlayerPrefs.SetInt("update_" + key, v);
        AnalyticHelper.SetUserProperty(key, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static int GetPropertyInt(string key) => PlayerPrefs.GetInt("update_" + key, 0);

    public static void UpdateLvl(int level) => AnalyticHelper.SetUserProperty("level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void InitProperties() { }

    /// <summary>
    /// The stored type can rise but not fall: with 2 saved, 1 is ignored and 3 replaces it. The
    /// enum's numeric order therefore matters.
    /// </summary>
    public static void UpdateUserType(USER_PROPERTY_TYPE type)
    {
        if (PlayerPrefs.GetInt("update_user_type", 0) < (int)type) PlayerPrefs.SetInt("update_user_type", (int)type);
    }

    public static void OnApplicationPause(bool paused) { }
}
