/*
 * Draws one tab of the strip from its TabData and reports taps to the callback it was given.
 * SetData stores the index, data and callback, sets the title or the VIP picture, and ends in
 * SetSelect, which also writes the selection back into the TabData. RefreshCellView replays
 * SetData with the stored values, so that written-back flag is what keeps the selection.
 */
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>One tab of the strip: its title (or the VIP picture), a selection marker and a button over the cell.</summary>
public class TabCellView : ListCell
{
    public Text nameTab;
    public Button btnClick;
    public GameObject objHighlight;
    public GameObject objVip;
    public Color colorActive = Color.white;
    public Color colorDeactivate = new(1f, 1f, 1f, 0.55f);
    public int index;
    public Action<TabCellView> onClick;
    public TabData data;

    protected override void Awake()
    {
        // Reads onClick at tap time, so SetData can swap the callback without adding another
        // listener.
        if (btnClick.IsAlive()) btnClick.onClick.AddListener(() => onClick?.Invoke(this));
    }

    private static bool VipTabOn => (RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).AddVipTab;

    /// <summary>The upper-cased text of a tab's upper-cased name.</summary>
    public static string Title(TabData tab) =>
        LanguageRelabel.Upper((tab?.name ?? "").ToUpperInvariant());

    public void SetData(int i, TabData tab, Action<TabCellView> click)
    {
        index = i;
        onClick = click;
        data = tab;
        GetComponent<ImpressionAnalytics>()?.SetAttriubltes("Tab", tab?.name);
        bool vipPicture = tab?.name == "VIP" && VipTabOn;
        if (objVip.IsAlive()) objVip.SetActive(vipPicture);
        if (nameTab.IsAlive())
        {
            nameTab.gameObject.SetActive(!vipPicture);
            if (!vipPicture) nameTab.text = RichText.Escape(Title(tab));
        }
        SetSelect(tab != null && tab.isSelect);
    }

    public void SetSelect(bool isSelect)
    {
        if (objHighlight.IsAlive()) objHighlight.SetActive(isSelect);
        if (data != null) data.isSelect = isSelect;
        if (nameTab.IsAlive()) nameTab.color = isSelect ? colorActive : colorDeactivate;
        // A VIP cell passes its state to SwitchBG on a refresh too, since SetData ends here.
        if (data?.name == "VIP" && VipTabOn) HomeUI2Bgs.instance?.SwitchBG(isSelect);
    }

    public override void RefreshCellView() => SetData(index, data, onClick);
}
