/*
 * Keeps the diamond balance, language choice and count of songs played. The balance is loaded once
 * in Awake, and every change through the methods updates field and preference together. Language
 * and play count are static and read from PlayerPrefs each time.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game;

// Stub: only the settings members the helpers call; the real type is owned by the settings work.
public class Configuration : Behaviour
{
    public static Configuration instance;
    public int diamonds;
    public bool isTutorial;
    public bool testNotchDevices;

    protected override void Awake()
    {
        // A duplicate leaves before the load below, so the surviving instance keeps its balance.
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
        diamonds = PlayerPrefs.GetInt("diamonds", 0);
    }

    public int GetDiamonds() => diamonds;

    public void SetDiamonds(int amount)
    {
        diamonds = amount;
        PlayerPrefs.SetInt("diamonds", amount);
    }

    public void IncreaseDiamonds(int change)
    {
        // A negative change spends diamonds; no lower limit is applied.
        diamonds += change;
        PlayerPrefs.SetInt("diamonds", diamonds);
    }

    /// <summary>
    /// Null tells the caller that no language has been chosen yet.
    /// </summary>
    public static string GetLanguageID() => PlayerPrefs.HasKey("language_id") ? PlayerPrefs.GetString("language_id") : null;
    public static void SetLanguageID(string id) => PlayerPrefs.SetString("language_id", id);
    public static string GetLanguageVersion() => PlayerPrefs.GetString("language_version", RemoteConfig.LanguageVersion_Local);
    public static void SetLanguageVersion(string version) => PlayerPrefs.SetString("language_version", version);

    public static int GetGameLevel() => PlayerPrefs.GetInt("SongPlayCount", 0);

    public static void Update_SongPlayCount(Song song)
    {
        // Each path is marked once, so the total counts different songs: playing "a" twice and
        // then "b" gives 2.
        if (song == null || PlayerPrefs.HasKey("SongPlayCount" + song.path)) return;
        PlayerPrefs.SetInt("SongPlayCount" + song.path, 1);
        PlayerPrefs.SetInt("SongPlayCount", GetGameLevel() + 1);
    }

    public Song GetCurrentSong() => null;

    /// <summary>
    /// A missing song, a negative theme or forceRandom all give theme 0.
    /// </summary>
    public static int GetSelectedTheme(Song song, bool forceRandom) => song == null || song.theme < 0 || forceRandom ? 0 : song.theme;
}
