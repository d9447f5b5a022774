using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Core;

public partial class Configuration
{
    public const string KeySetupNotification = "SetupNotification";

    /// <summary>The app's product name: the title of its local notifications.</summary>
    public static string ProductName = "Cadence";

    /// <summary>
    /// The content SDK's set-up: (access key, success, failure with a reason). Filled in by the
    /// content SDK; none means there is no SDK to set up.
    /// </summary>
    public static Action<string, Action, Action<string>> QLMInitialize = ContentSdkSetup.Initialize;

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this)) return;
        var notifications = NotificationServices.Service;
        if (notifications == null) return;
        try
        {
            notifications.Tapped -= OnNotificationTapped;
            notifications.Tapped += OnNotificationTapped;
            notifications.Initialize();
        }
        catch (Exception e) { Log.Warning("[Configuration] local notifications unavailable: " + e.Message); }
    }

    /// <summary>A tapped local notification: reported; the push-song reminder also rebuilds the home list so the revealed song shows.</summary>
    public static void OnNotificationTapped(int id)
    {
        AnalyticHelper.FireEvent(FIRE_EVENT.Notifications_Click,
            new AnalyticsParams { ["item_id"] = id.ToString(CultureInfo.InvariantCulture) });
        if (id == 5 && SongList.instance.IsAlive()) SongList.instance.BuidList(null, false, null);
    }

    /// <summary>
    /// Runs once, from the loading screen, when settings, remote values and catalogue are ready:
    /// finishes the settings and, on the first run, hands out the starting gifts and schedules
    /// the reminders. Each step is shielded, so one failing neighbour cannot keep the game on
    /// its loading screen.
    /// </summary>
    public void GameLoaded()
    {
        if (gameloaded) return;
        gameloaded = true;
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
        bool firstRun = isTutorial;

        Shielded("InitSettings", InitSettings);
        Shielded("SetThemeDefaultArray", SetThemeDefaultArray);
        if (firstRun)
        {
            SetIntroOff();
            Shielded("ScheduleNotification", ScheduleNotification);
            int start = (rc ?? RemoteConfig.BuiltIn).Diamond_Init;
            SetDiamonds(rc != null && rc.DailyGift_Enable ? start : start + 20);
            Shielded("SetOpenBall", () => SetOpenBall((rc ?? RemoteConfig.BuiltIn).Default_BallID, -1, false));
        }
        Shielded("AnalyticHelper.GameLoaded", () => AnalyticHelper.instance?.GameLoaded(firstRun));
        Shielded("CoreData.UpdateAchievement", () => CoreData.instance?.UpdateAchievement());
    }

    public void InitSettings()
    {
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
        diamondsVideoBonus = (rc ?? RemoteConfig.BuiltIn).Diamond_Video_1st;
        Shielded("SuperpoweredSDK.Init", () => SuperpoweredSDK.instanceSafe.Init());
        // The engine has no vertical sync switch of its own; the frame rate alone is set.
        Time.targetFrameRate = 60;
        if (rc != null && rc.Enable_QLM) InitQLM();
        if (fpsUtil != null) fpsUtil.gameObject.SetActive(isDebug);
    }

    public void InitQLM()
    {
        var setup = QLMInitialize;
        if (setup == null)
        {
            Log.Warning("[InitQLM] no content SDK to set up");
            return;
        }
        try { setup(QLMKey, OnInitSuccess, OnInitFail); }
        catch (Exception e) { OnInitFail(e.Message); }
    }

    public void OnInitFail(string reason) => Log.Warning("OnInitQLMFail " + reason);

    public void OnInitSuccess() => Log.Info("OnInitQLMSuccess ");

    /// <summary>The first-run reminders after 1 day (once) and after 3, 6 and 9 days (then every 9 days).</summary>
    public static void ScheduleNotification()
    {
        if (PlayerPrefs.GetInt(KeySetupNotification, 0) != 0) return;
        var service = NotificationServices.Service;
        if (service == null)
        {
            Log.Warning("[ScheduleNotification] no notification library");
            return;
        }
        service.CancelAll();
        TimeSpan every = TimeSpan.FromDays(9);
        service.Schedule(Reminder(1, "PUSH_1", 1, null));
        service.Schedule(Reminder(2, "PUSH_2", 3, every));
        service.Schedule(Reminder(3, "PUSH_3", 6, every));
        service.Schedule(Reminder(4, "PUSH_1", 9, every));
        PlayerPrefs.SetInt(KeySetupNotification, 1);
    }

    private static LocalNotification Reminder(int id, string textKey, int days, TimeSpan? repeat) => new()
    {
        Id = id,
        Title = ProductName,
        Text = LocalizationManager.GetLocalizedValue(textKey),
        FireAfter = TimeSpan.FromDays(days),
        RepeatEvery = repeat,
    };

    private static void Shielded(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Error("[GameLoaded] " + what + ": " + e.Message); }
    }
}
