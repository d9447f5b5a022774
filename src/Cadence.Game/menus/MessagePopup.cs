using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The message popup (also the component of "SmallMessagePopup"). Only one message shows at a
/// time: a copy made while another is open removes itself. Its action code decides what closing
/// leads to: 1 back to the home screen, 2 the play scene's result screen, anything else nothing.
/// </summary>
public class MessagePopup : PopupUI
{
    public static MessagePopup instance { get => SingleInstance<MessagePopup>.Value; set => SingleInstance<MessagePopup>.Value = value; }

    /// <summary>The label of the message.</summary>
    public Text message;
    public int func;
    public GameObject closeBtn;

    /// <summary>The text last set, with or without a label.</summary>
    public string text { get; private set; } = "";
    /// <summary>True for a copy that found another message open and removes itself.</summary>
    public bool isDuplicate { get; private set; }

    public MessagePopup() => destroyOnClose = true;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            isDuplicate = true;
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Set(string msg, int setFunc, bool showCloseButton)
    {
        text = msg ?? "";
        if (message.IsAlive()) message.text = text;
        if (!isDuplicate) gameObject.SetActive(true);
        func = setFunc;
        if (closeBtn.IsAlive()) closeBtn.SetActive(showCloseButton);
    }

    /// <summary>A tap on the popup's body: closes it unless its close button is showing.</summary>
    public void OnBodyTap()
    {
        if (closeBtn.IsAlive() && closeBtn.ActiveInHierarchy) return;
        Close();
    }

    /// <summary>A timed message closes with the base steps only: no action code, no button sound.</summary>
    protected override void AutoClose() => BaseClose();

    public override void Close()
    {
        if (isDuplicate || IsClosing || !gameObject.ActiveInHierarchy) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        var continueScreen = RunScreens.ShowingContinueScreen();
        if (func == 1)
        {
            if (HomeManager.instance.IsAlive()) HomeManager.instance.ShowHome();
            else if (LoadingScript.instance.IsAlive()) Util.GoHome();
        }
        else if (func == 2 && continueScreen == null && UIController.ui.IsAlive() && UIController.ui.gameover.IsAlive())
        {
            UIController.ui.ShowGameOver();
        }
        continueScreen?.Cancel();
        BeginHide();
        if (Configuration.instance.IsAlive() && Configuration.instance.enableContentTool
            && SongManager.instance.IsAlive() && SongManager.instance.songs.Count == 0)
            SongManager.instance.LoadSongWithContentTool();
    }
}
