using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stub until the user properties land: the stored counters only, nothing published.
public static class UserProperties
{
    public static void UpdatePropertyInt(string key, int plus)
    {
        int v = PlayerPrefs.GetInt("update_" + key, 0) + plus;
        PlayerPrefs.SetInt("update_" + key, v);
    }

    public static int GetPropertyInt(string key) => PlayerPrefs.GetInt("update_" + key, 0);

    public static void UpdateUserType(USER_PROPERTY_TYPE type)
    {
        if (PlayerPrefs.GetInt("update_user_type", 0) < (int)type) PlayerPrefs.SetInt("update_user_type", (int)type);
    }
}
