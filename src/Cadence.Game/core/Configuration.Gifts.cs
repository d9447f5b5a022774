using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

public partial class Configuration
{
    private const string KeyDailyGiftDate = "dailygift_date";
    private const string KeyDailyGiftNumber = "dailygift_number";

    public static string GetDailyGiftDate() => PlayerPrefs.GetString(KeyDailyGiftDate, "");
    public static int GetDailyGiftNumber() => PlayerPrefs.GetInt(KeyDailyGiftNumber, -1);

    public static void SetDailyGift(int number, string date)
    {
        PlayerPrefs.SetInt(KeyDailyGiftNumber, number);
        PlayerPrefs.SetString(KeyDailyGiftDate, date ?? "");
    }

    /// <summary>Stores the daily gift with its date in the invariant round-trip form.</summary>
    public static void SetDailyGift(int number, DateTime date) => SetDailyGift(number, InvariantText.FormatDate(date));

    /// <summary>The date of the last daily gift, or <paramref name="fallback"/> when none or unreadable (see <see cref="GetGiftDateTime"/>).</summary>
    public static DateTime GetDailyGiftDateTime(DateTime fallback) => ReadDate(KeyDailyGiftDate, fallback);

    public static string GetGiftTime(string key) => string.IsNullOrEmpty(key) ? "" : PlayerPrefs.GetString(key, "");

    public static void SetGiftTime(string key, string date)
    {
        if (!string.IsNullOrEmpty(key)) PlayerPrefs.SetString(key, date ?? "");
    }

    /// <summary>Stores a timed gift's date in the invariant round-trip form.</summary>
    public static void SetGiftTime(string key, DateTime date) => SetGiftTime(key, InvariantText.FormatDate(date));

    /// <summary>
    /// A timed gift's date. A stored text that reads as no date (corrupt, or written in a form no
    /// reader knows) is dropped with a log line and the fallback is returned, so one bad value can
    /// never hold a gift back for good.
    /// </summary>
    public static DateTime GetGiftDateTime(string key, DateTime fallback) => string.IsNullOrEmpty(key) ? fallback : ReadDate(key, fallback);

    private static DateTime ReadDate(string key, DateTime fallback)
    {
        string text = PlayerPrefs.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return fallback;
        if (InvariantText.TryParseDate(text, out var d)) return d;
        Log.Warning("[Configuration] unreadable date under '" + key + "' was dropped");
        PlayerPrefs.DeleteKey(key);
        return fallback;
    }

    public static void SetWrongPlay(string type) => PlayerPrefs.SetString("WrongPlay", type ?? "");
    public static string GetWrongPlay() => PlayerPrefs.GetString("WrongPlay", "");
}
