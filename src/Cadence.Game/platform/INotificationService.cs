namespace Cadence.Game.PlatformServices;

/// <summary>One local notification to show later: once, or again every <see cref="RepeatEvery"/>.</summary>
public sealed class LocalNotification
{
    public int Id;
    public string Title;
    public string Text;
    /// <summary>Time from scheduling to the first showing.</summary>
    public TimeSpan FireAfter;
    /// <summary>Interval of the repeats; none for a notification shown once.</summary>
    public TimeSpan? RepeatEvery;
    /// <summary>Badge number on the app icon; 0 or -1 for none.</summary>
    public int Badge;

    public override string ToString() =>
        "#" + Id + " \"" + Title + "\" / \"" + Text + "\" after " + FireAfter.TotalDays + " d" +
        (RepeatEvery is TimeSpan r ? ", every " + r.TotalDays + " d" : ", once");
}

/// <summary>
/// The device's local-notification library: start it, cancel everything scheduled, schedule a
/// notification by id, and hear which notification the player tapped to open the app.
/// </summary>
public interface INotificationService
{
    /// <summary>Starts the library; taps that opened the app are reported from then on.</summary>
    void Initialize();

    void CancelAll();

    /// <summary>Cancels the scheduled notification of one id; nothing when none is scheduled.</summary>
    void Cancel(int id);

    /// <summary>Schedules a notification; one with the same id replaces the earlier one.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Raised on the main thread with the id of a tapped notification.</summary>
    event Action<int> Tapped;
}

/// <summary>Where the game finds its notification library; tests and a real device build replace it.</summary>
public static class NotificationServices
{
    public static INotificationService Service { get; set; } = new LocalNotificationService();
}
