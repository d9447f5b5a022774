/*
 * Maps a tab kind to its panel and runs the change from one to the next. OpenTab is the way in: it
 * reads tabCurrent, hides that panel, shows the new one, stores the new kind and leaves the
 * callback to the After coroutine. HideTab, ShowTab and ReloadTab hold separate switches over the
 * kind, so a new tab needs a case in HideTab and ShowTab or OpenTab throws. Panel fields may be
 * unset, and a panel that is not alive is skipped. Awake publishes the instance through which song
 * cells ask for the shown tab.
 */
using System.Collections;
using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// The holder of the tabbed home's song panels: one panel per tab, of which one shows. A tab
/// change slides the shown panel out and the new one in from the side the strip moves to, and
/// reports the change done after one slide, counted in real time so a paused game still
/// finishes it.
/// </summary>
public class DataTabsScript : Behaviour
{
    public static DataTabsScript instance { get => SingleInstance<DataTabsScript>.Value; set => SingleInstance<DataTabsScript>.Value = value; }

    /// <summary>How far the strip and the panels move down to make room for the current-song disc above the strip.</summary>
    public const float DiskRoom = 232.7f;

    public RectTransform rectTransformDataTabs;
    public RectTransform rectTransformTabs;
    /// <summary>The strip's anchored height, and where the panel area starts below its parent's top, with the disc off.</summary>
    public float stripY, areaTop;

    public TabAllScript tabAllScript;
    public TabVipScript tabVipScript;
    public TabRecommendedScript tabRecommendedScript;
    public TabArtistScript tabArtistScript;
    public TabArtistDetailScript tabArtistDetailScript;
    public TabGenreScript tabGenreScript;
    public TabGenreDetailScript tabGenreDetailScript;
    public TabTopChartScript tabTopChartScript;
    public TabFavoriteScript tabFavoriteScript;
    public TabMySongsScript tabMySongsScript;

    /// <summary>
    /// Set only by Start and OpenTab; HideTab relies on it naming the panel that shows.
    /// </summary>
    public TabData.Type tabCurrent;

    protected override void Awake() => instance = this;

    /// <summary>
    /// Records the kind without showing a panel, so the first OpenTab hides the All panel.
    /// </summary>
    protected override void Start() => tabCurrent = TabData.Type.All;

    protected override void OnEnable() => PlaceArea();

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it is still this holder, so a late destroy does not
        // drop a newer one.
        if (instance == this) instance = null;
    }

    /// <summary>Room for the current-song disc above the strip when it is switched on.</summary>
    public void PlaceArea()
    {
        bool disk = (RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).isEnableMainDisk;
        // The new edge comes from areaTop, not from the present offset, so enabling again does not
        // add up. With areaTop 100 the top edge sits at -100, or at -332.7 with the disc on.
        if (rectTransformDataTabs.IsAlive())
            rectTransformDataTabs.offsetMax = new Vector2(rectTransformDataTabs.offsetMax.X, -(areaTop + (disk ? DiskRoom : 0f)));
        // Same rule for the strip: a stripY of -50 becomes -282.7 with the disc on, and X stays as
        // it was.
        if (rectTransformTabs.IsAlive())
            rectTransformTabs.anchoredPosition = new Vector2(rectTransformTabs.anchoredPosition.X, stripY - (disk ? DiskRoom : 0f));
    }

    public TabData.Type GetCurrentTab() => tabCurrent;

    public void OpenTab(TabData.Type tabType, Action onDone)
    {
        var current = tabCurrent;
        // Direction follows the numeric order of TabData.Type. A higher or equal value sends the
        // old panel left and brings the new one from the right; a lower one does the reverse.
        bool forward = tabType >= current;
        HideTab(current, forward ? Direction.Left : Direction.Right);
        ShowTab(tabType, forward ? Direction.Right : Direction.Left);
        tabCurrent = tabType;
        // The All panel's slide time stands for every tab's; 0.5 seconds is used when that panel
        // is not there.
        float wait = tabAllScript.IsAlive() ? tabAllScript.timeAnimationMove : 0.5f;
        // While the holder is inactive no coroutine is started, and onDone runs before OpenTab
        // returns.
        if (gameObject.ActiveInHierarchy) StartCoroutine(After(wait, onDone));
        else onDone?.Invoke();
    }

    private static IEnumerator After(float seconds, Action done)
    {
        yield return new WaitForSecondsRealtime(seconds);
        done?.Invoke();
    }

    private static void Hide(TabScript panel, Direction d)
    {
        if (panel.IsAlive()) panel.Hide(d);
    }

    private static void Show(TabScript panel, Direction d)
    {
        if (panel.IsAlive()) panel.Show(d);
    }

    private void HideTab(TabData.Type type, Direction d)
    {
        switch (type)
        {
            case TabData.Type.All: Hide(tabAllScript, d); break;
            case TabData.Type.Vip: Hide(tabVipScript, d); break;
            case TabData.Type.Recommended: Hide(tabRecommendedScript, d); break;
            case TabData.Type.Artist:
                Hide(tabArtistScript, d);
                // The detail panel may be the one covering the list, so both are hidden. ShowTab
                // brings back just the list, so returning to the tab starts there; the genre tab
                // works alike.
                Hide(tabArtistDetailScript, Direction.None);
                break;
            case TabData.Type.Genre:
                Hide(tabGenreScript, d);
                Hide(tabGenreDetailScript, Direction.None);
                break;
            case TabData.Type.Favorite: Hide(tabFavoriteScript, d); break;
            case TabData.Type.MySongs: Hide(tabMySongsScript, d); break;
            default: throw new ArgumentOutOfRangeException("tabCurr", type, null);
        }
    }

    private void ShowTab(TabData.Type type, Direction d)
    {
        switch (type)
        {
            case TabData.Type.All: Show(tabAllScript, d); break;
            case TabData.Type.Vip: Show(tabVipScript, d); break;
            case TabData.Type.Recommended: Show(tabRecommendedScript, d); break;
            case TabData.Type.Artist: Show(tabArtistScript, d); break;
            case TabData.Type.Genre: Show(tabGenreScript, d); break;
            case TabData.Type.Favorite: Show(tabFavoriteScript, d); break;
            case TabData.Type.MySongs: Show(tabMySongsScript, d); break;
            default: throw new ArgumentOutOfRangeException("tabType", type, null);
        }
    }

    /// <summary>
    /// Reloads the All, Vip, Recommended and MySongs panels; other kinds just log a warning and
    /// keep their content.
    /// </summary>
    public void ReloadTab(TabData.Type type)
    {
        switch (type)
        {
            case TabData.Type.All: if (tabAllScript.IsAlive()) tabAllScript.Reload(); break;
            case TabData.Type.Vip: if (tabVipScript.IsAlive()) tabVipScript.Reload(); break;
            case TabData.Type.Recommended: if (tabRecommendedScript.IsAlive()) tabRecommendedScript.Reload(); break;
            case TabData.Type.MySongs: if (tabMySongsScript.IsAlive()) tabMySongsScript.Reload(); break;
            default: Log.Warning("[ReloadTab] " + type + " need todo this"); break;
        }
    }

    public void ReloadCurrentTab() => ReloadTab(tabCurrent);

    /// <summary>
    /// Knows the MySongs and All panels; other kinds give null, which the caller has to handle.
    /// </summary>
    public TabScript GetTabScript(TabData.Type type)
    {
        switch (type)
        {
            case TabData.Type.MySongs: return tabMySongsScript;
            case TabData.Type.All: return tabAllScript;
            default:
                Log.Warning("[ReloadTab] " + type + " need todo this");
                return null;
        }
    }
}
