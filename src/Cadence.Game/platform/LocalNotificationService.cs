using Cadence.Engine;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// The desktop stand-in of the local-notification library. A desktop has no notification tray the
/// game may use, so it keeps what is scheduled (readable by tests and the developer panel) and
/// writes one log line per change; <see cref="SimulateTap"/> plays a tap as the device would report it.
/// </summary>
public sealed class LocalNotificationService : INotificationService
{
    private readonly List<LocalNotification> scheduled = new();

    public event Action<int> Tapped;

    public bool Initialized { get; private set; }

    /// <summary>The notifications now scheduled, in the order they were scheduled.</summary>
    public IReadOnlyList<LocalNotification> Scheduled => scheduled;

    public void Initialize()
    {
        Initialized = true;
        Log.Info("[LocalNotification] started");
    }

    public void CancelAll()
    {
        scheduled.Clear();
        Log.Info("[LocalNotification] all scheduled notifications cancelled");
    }

    public void Cancel(int id)
    {
        if (scheduled.RemoveAll(n => n.Id == id) > 0) Log.Info("[LocalNotification] cancelled #" + id);
    }

    public void Schedule(LocalNotification notification)
    {
        if (notification == null) return;
        scheduled.RemoveAll(n => n.Id == notification.Id);
        scheduled.Add(notification);
        Log.Info("[LocalNotification] scheduled " + notification);
    }

    /// <summary>Reports a tap on a notification, on the main thread like the library does.</summary>
    public void SimulateTap(int id) => MainThread.Post(() => Tapped?.Invoke(id));
}
