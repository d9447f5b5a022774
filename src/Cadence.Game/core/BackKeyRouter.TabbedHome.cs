/*
 * Handles the back key on the tabbed home, once Decide has found no scene fade running and no
 * listed popup open. Control falls through a chain of panel checks, and the first panel found
 * showing ends it by returning the action that Route logs. Panels close through their own button
 * handlers, so the key follows the same path as a tap. With no panel showing, the press asks
 * whether to exit.
 */
using Cadence.Engine;

namespace Cadence.Game.Core;

// The tabbed home's part of the back key. Its panels do not read the key themselves: one place
// decides, topmost panel first, so a press never closes two panels, and a panel still sliding
// takes the press and does nothing (a second move would start from half-way).
public static partial class BackKeyRouter
{
    private static BackKeyAction TabbedHome(UIManager ui)
    {
        var settings = ui.settingListUI2;
        if (settings.IsAlive() && settings.IsShowed())
        {
            if (settings.IsMoving) return BackKeyAction.PanelMoving;
            settings.BtnCloseOnClick();
            return BackKeyAction.CloseSettings;
        }

        var profile = ui.profilePopup;
        if (ShownPanel(profile))
        {
            // The board is tested before the sliding check, so it closes even while the profile
            // moves; the profile itself waits for another press.
            if (profile.IsBoardShowed) { profile.CloseBoard(); return BackKeyAction.CloseLeaderboard; }
            if (profile.isUITabMoving) return BackKeyAction.PanelMoving;
            profile.BtnBackOnClick();
            return BackKeyAction.CloseProfile;
        }

        var awards = ui.achievementsUI2;
        if (ShownPanel(awards))
        {
            if (awards.isUITabMoving) return BackKeyAction.PanelMoving;
            awards.BtnCloseOnClick();
            return BackKeyAction.CloseAchievements;
        }

        var home = ui.homeUI2Script;
        var shop = ui.shopUI2Script;
        if (ShownPanel(shop))
        {
            if (shop.isUITabMoving) return BackKeyAction.PanelMoving;
            shop.btnCloseOnClick();
            return BackKeyAction.CloseShop;
        }

        // The search includes inactive children, so finding the selector does not mean it is open;
        // IsShown decides that.
        var import = home.IsAlive() ? home.GetComponentInChildren<TabMySongsScript>(true)?.fileSelectorV2 : null;
        if (import.IsAlive() && import.IsShown)
        {
            import.Hide(toRight: true);
            return BackKeyAction.CloseImport;
        }

        var search = home.IsAlive() ? home.searchScript : null;
        if (ShownPanel(search))
        {
            // A non-null search implies a live home, so home needs no check here. Home performs
            // the close, so its own animation blocks the press too.
            if (search.isUITabMoving || home.isDoAnimation) return BackKeyAction.PanelMoving;
            home.BtnHomeOnClick();
            return BackKeyAction.CloseSearch;
        }

        var tabs = DataTabsScript.instance;
        var picks = tabs.IsAlive() ? tabs.tabRecommendedScript?.favoritesPopupScript : null;
        if (ShownPanel(picks))
        {
            if (picks.isUITabMoving) return BackKeyAction.PanelMoving;
            picks.btnCloseOnClick();
            return BackKeyAction.CloseFavoritesEditor;
        }
        // Null means neither detail tab is showing; if both are, the artist's wins.
        TabScript detail = tabs.IsAlive() && ShownPanel(tabs.tabArtistDetailScript) ? tabs.tabArtistDetailScript
            : tabs.IsAlive() && ShownPanel(tabs.tabGenreDetailScript) ? tabs.tabGenreDetailScript : null;
        if (detail != null)
        {
            if (detail.isUITabMoving) return BackKeyAction.PanelMoving;
            if (detail is TabArtistDetailScript artist) artist.BtnBackOnClick();
            else ((TabGenreDetailScript)detail).BtnBackOnClick();
            return BackKeyAction.CloseTabDetail;
        }

        if (home.IsAlive() && (home.isUITabMoving || (home.mainHomeScript.IsAlive() && home.mainHomeScript.isUITabMoving)))
            return BackKeyAction.PanelMoving;
        // ExitPopUp heads the Popups list, so a second press closes the question instead of
        // exiting.
        Util.ShowPopUp("ExitPopUp");
        return BackKeyAction.OpenExit;
    }
}
