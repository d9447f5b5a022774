using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// The back key (Escape) for the whole game, decided in one place so that one press does exactly
/// one thing: during a song download it aborts the download; otherwise it closes the first open
/// popup of a fixed priority list, whatever their order on screen; with no popup open it acts on
/// the home screen (close a panel, else ask to exit) or on the run (pause, end, leave, decline).
/// A popup counts as open while its class's static instance is alive, shown and not closing; home
/// panels also live while hidden, so for them the object must be active too.
/// </summary>
public static partial class BackKeyRouter
{
    /// <summary>An open popup and how the back key closes it.</summary>
    private readonly struct Entry
    {
        public readonly string name;
        public readonly Func<Component> open;
        public readonly Action<Component> close;

        public Entry(string name, Func<Component> open, Action<Component> close = null)
        {
            this.name = name;
            this.open = open;
            this.close = close ?? (c => ((PopupUI)c).Close());
        }
    }

    /// <summary>The popups the back key closes, first match wins. Popups not listed here ignore the key.</summary>
    private static readonly Entry[] Popups =
    {
        new(nameof(ExitPopUp), () => ExitPopUp.instance),
        new(nameof(NeedDiamonds), () => NeedDiamonds.instance),
        new(nameof(MessagePopup), () => MessagePopup.instance),
        new(nameof(LanguageSelection), () => LanguageSelection.instance),
        new(nameof(CategorySelection), () => CategorySelection.instance),
        new(nameof(FreeVideo), () => FreeVideo.instance),
        new(nameof(Tips), () => Tips.instance),
        new(nameof(BoardManager), () => BoardManager.instance),
        new(nameof(DailyGift), () => DailyGift.instance, c =>
        {
            AnalyticHelper.FireString("DailyGift_BackSkip");
            ((DailyGift)c).Close();
        }),
        new(nameof(UnlockChallenge), () => UnlockChallenge.instance),
        new(nameof(Challenge), () => Challenge.instance),
        new(nameof(Credit), () => Credit.instance),
        new(nameof(PermissionNeeded), () => PermissionNeeded.instance),
        new(nameof(UnlockPushSong), () => UnlockPushSong.instance),
        new(nameof(SongDetails), () => SongDetails.instance),
        new(nameof(DevInfo), () => DevInfo.instance),
        new(nameof(MoreFilter), () => MoreFilter.instance),
        new(nameof(RateUs), () => RateUs.instance),
        new(nameof(PublishSong), () => PublishSong.instance),
        new(nameof(SocialSong), () => SocialSong.instance, c => c.GetComponent<PopupUI>()?.Close()),
    };

    /// <summary>The names of the listed popups in priority order.</summary>
    public static IEnumerable<string> PopupOrder => Popups.Select(p => p.name);

    /// <summary>Acts on a press of the back key in this frame; call once per frame.</summary>
    public static BackKeyAction Update() => Input.BackPressed ? Route() : BackKeyAction.None;

    /// <summary>What one press of the back key does now.</summary>
    public static BackKeyAction Route()
    {
        var action = Decide();
        if (action != BackKeyAction.None) Log.Info("[BackKey] " + action);
        return action;
    }

    private static BackKeyAction Decide()
    {
        var fader = SceneFader.instance;
        if (fader.IsAlive() && fader.isAnimated)
        {
            if (!Shown(fader.loadingBar)) return BackKeyAction.None;
            fader.AbortDownload();
            return BackKeyAction.AbortDownload;
        }

        foreach (var entry in Popups)
        {
            var popup = entry.open();
            if (!IsOpen(popup)) continue;
            entry.close(popup);
            return BackKeyAction.ClosePopup;
        }

        if (UIManager.instance.IsAlive()) return TabbedHome(UIManager.instance);
        if (HomeManager.instance.IsAlive()) return Home();
        if (GameController.controller.IsAlive()) return Play(GameController.controller);
        return BackKeyAction.None;
    }

    private static BackKeyAction Home()
    {
        if (ShownPanel(SettingList.instance)) { SettingList.instance.Close(); return BackKeyAction.CloseSettings; }
        if (ShownPanel(BallList.instance)) { BallList.instance.Close(); return BackKeyAction.CloseBallList; }
        if (ShownPanel(Achievements.instance)) { Achievements.instance.Close(); return BackKeyAction.CloseAchievements; }
        var songMode = SongList.instance.IsAlive() ? SongList.instance.songModeManager : null;
        if (ShownPanel(songMode)) { songMode.Close(); return BackKeyAction.CloseSongMode; }
        Util.ShowPopUp("ExitPopUp");
        return BackKeyAction.OpenExit;
    }

    private static BackKeyAction Play(GameController controller)
    {
        var ui = UIController.ui.IsAlive() ? UIController.ui : null;
        if (controller.game != GameStatus.DIE)
        {
            var pause = ui?.pauseui;
            if (pause.IsAlive() && Shown(pause.gameObject))
            {
                pause.EndGame_Click();
                return BackKeyAction.EndRun;
            }
            controller.Pause();
            return BackKeyAction.PauseRun;
        }
        if (ui == null) return BackKeyAction.None;
        if (Shown(ui.gameui))
        {
            controller.BackToHome();
            return BackKeyAction.BackToHome;
        }
        // The result screen credited the run when it opened: leave without crediting it again.
        if (ui.gameover.IsAlive() && Shown(ui.gameover.gameObject))
        {
            ui.gameover.Back();
            return BackKeyAction.ResultBack;
        }
        if (ui.continueui.IsAlive() && Shown(ui.continueui.gameObject))
        {
            ui.continueui.Cancel();
            return BackKeyAction.DeclineContinue;
        }
        return BackKeyAction.None;
    }

    private static bool Shown(GameObject go) => go.IsAlive() && go.ActiveInHierarchy;

    // A popup stays alive while it slides away, and one that only hides on close keeps its
    // instance afterwards: neither is open, or one press would go to a popup that is already
    // gone and the key would stick on it.
    private static bool IsOpen(Component popup)
    {
        if (!popup.IsAlive() || !Shown(popup.gameObject)) return false;
        var ui = popup as PopupUI ?? popup.GetComponent<PopupUI>();
        return ui == null || !ui.IsClosing;
    }

    private static bool ShownPanel(Component panel) => panel.IsAlive() && Shown(panel.gameObject);
}
