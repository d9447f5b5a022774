using Cadence.Engine;

namespace Cadence.Game.Menus;

/// <summary>The tips popup: from a button it can be closed (style 1); while a song downloads it cannot (any other style).</summary>
public class Tips : PopupUI
{
    public static Tips instance { get => SingleInstance<Tips>.Value; set => SingleInstance<Tips>.Value = value; }

    public GameObject title1;
    public GameObject title2;
    public GameObject closeBtn;

    public Tips() => destroyOnClose = true;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetStyle(int style)
    {
        if (!title1.IsAlive() || !title2.IsAlive() || !closeBtn.IsAlive()) return;
        bool fromButton = style == 1;
        title1.SetActive(fromButton);
        closeBtn.SetActive(fromButton);
        title2.SetActive(!fromButton);
    }

    /// <summary>The tips button of the settings lists and the tabbed home.</summary>
    public static void OpenFromButton()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (instance.IsAlive()) return;
        Util.ShowPopUp("Tips")?.GetComponent<Tips>()?.SetStyle(1);
        AnalyticHelper.Button_Click(BUTTON_NAME.Tips);
        AnalyticHelper.SetPopup(LOCATION_NAME.TIPS);
    }

    /// <summary>Shown by the song-loading step while a song downloads; the step removes it.</summary>
    public static void ShowWhileDownloading()
    {
        AnalyticHelper.SetLocation(LOCATION_NAME.DOWNLOAD_SONG);
        if (instance.IsAlive()) return;
        Util.ShowPopUp("Tips")?.GetComponent<Tips>()?.SetStyle(2);
    }
}
