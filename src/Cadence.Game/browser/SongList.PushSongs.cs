using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Browser;

/// <summary>
/// Push songs: every few days the next hidden catalogue song is revealed as a push song that
/// plays once free, a local notification announces the reveal after it, and the song played free
/// is offered for good behind a video when the player is back on the list.
/// </summary>
public partial class SongList
{
    public const string KeyFirstOpenTime = "first_open_time";
    public const int PushNotificationId = 5;
    /// <summary>How "first_open_time" is written and read: the same text in every culture.</summary>
    public const string PushTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The local time the reveal counts from; tests set it.</summary>
    public static Func<DateTime> PushClock { get; set; } = () => DateTime.Now;

    private static float PushDays => (Rc ?? RemoteConfig.BuiltIn).PushNewSongDate;

    /// <summary>The reveal step over a tag's songs, and the trigger of the unlock offer for the song played free.</summary>
    public void PushNotificationSong(List<Song> songList)
    {
        DateTime now = PushClock();
        bool due = IsRevealDue(now);
        bool revealPending = due, reschedulePending = due;
        if (songList == null) return;
        foreach (var song in songList)
        {
            if (song == null || string.IsNullOrEmpty(song.path)) continue;
            if (song.savedType == SONGTYPE.HIDE)
            {
                if (revealPending)
                {
                    scrollToSong = song.path;
                    PlayerPrefs.SetString(SongStateKeys.Type(song.path), nameof(SONGTYPE.PUSH));
                    song.savedType = SONGTYPE.PUSH;
                    StorePushTime(now);
                    revealPending = false;
                }
                else
                {
                    if (reschedulePending)
                    {
                        SchedulePushNotification(cancelFirst: true);
                        StorePushTime(now);
                        reschedulePending = false;
                    }
                    continue;
                }
            }
            OfferUnlock(song);
        }
    }

    /// <summary>
    /// The songs of a list that the push step acts on, in list order: the first two hidden songs
    /// (the one a reveal opens, the one a reschedule notices) and the song played free. The step
    /// over them does what it does over the whole list, so a worker can pick them out of a large
    /// list and leave the main thread a few songs to step over.
    /// </summary>
    internal static List<Song> PushStepSongs(IEnumerable<Song> songs, string offeredPath)
    {
        var picked = new List<Song>();
        int hidden = 0;
        foreach (var song in songs)
        {
            if (song?.path == null) continue;
            if (song.savedType == SONGTYPE.HIDE ? hidden++ < 2 : song.path == offeredPath) picked.Add(song);
        }
        return picked;
    }

    /// <summary>
    /// True when the last reveal lies more than the push interval ago. The first build ever, and a
    /// stored time that cannot be read, start the interval now (and announce its end).
    /// </summary>
    private static bool IsRevealDue(DateTime now)
    {
        string stored = PlayerPrefs.GetString(KeyFirstOpenTime, "");
        if (string.IsNullOrEmpty(stored))
        {
            StorePushTime(now);
            SchedulePushNotification(cancelFirst: false);
            return false;
        }
        if (!DateTime.TryParseExact(stored, PushTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
        {
            Log.Warning("[PushNotificationSong] unreadable " + KeyFirstOpenTime + " \"" + stored + "\"; counting from now");
            StorePushTime(now);
            return false;
        }
        return last < now - TimeSpan.FromHours(PushDays * 24.0);
    }

    private static void StorePushTime(DateTime now) =>
        PlayerPrefs.SetString(KeyFirstOpenTime, now.ToString(PushTimeFormat, CultureInfo.InvariantCulture));

    /// <summary>The push-song notification, due one push interval from now.</summary>
    public static LocalNotification PushNotification() => new()
    {
        Id = PushNotificationId,
        Title = Configuration.ProductName,
        Text = LocalizationManager.GetLocalizedValue("PUSH_5"),
        FireAfter = TimeSpan.FromSeconds(Math.Truncate(PushDays * 86400.0)),
        RepeatEvery = null,
        Badge = -1,
    };

    private static void SchedulePushNotification(bool cancelFirst)
    {
        var service = NotificationServices.Service;
        if (service == null)
        {
            Log.Warning("[PushNotificationSong] no notification library");
            return;
        }
        if (cancelFirst) service.Cancel(PushNotificationId);
        service.Schedule(PushNotification());
    }

    /// <summary>Opens the unlock offer when this is the push song played free; one offer at a time.</summary>
    private void OfferUnlock(Song song)
    {
        var played = UnlockPushSong.song;
        if (played == null || played.path != song.path) return;
        var open = UnlockPushSong.instance;
        if (!(open.IsAlive() && !open.IsClosing)) Util.ShowPopUp(nameof(UnlockPushSong));
        scrollToSong = song.path;
        AnalyticHelper.FireString("PushNewSong");
    }
}
