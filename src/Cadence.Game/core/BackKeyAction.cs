namespace Cadence.Game.Core;

/// <summary>What one press of the back key did (for the log and for tests).</summary>
public enum BackKeyAction
{
    None,
    AbortDownload,
    ClosePopup,
    CloseSettings,
    CloseBallList,
    CloseAchievements,
    CloseSongMode,
    OpenExit,
    PauseRun,
    EndRun,
    BackToHome,
    ResultBack,
    DeclineContinue,
    CloseProfile,
    CloseLeaderboard,
    CloseShop,
    CloseSearch,
    CloseImport,
    CloseFavoritesEditor,
    /// <summary>An artist's or a genre's songs went back to the artist list or the genre grid.</summary>
    CloseTabDetail,
    /// <summary>The key was taken by a panel that is still sliding, and did nothing.</summary>
    PanelMoving,
}
