using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// The message popup (also the component of "SmallMessagePopup"). Its action code decides what
/// closing it leads to: 0 nothing more, 1 back home, 2 the play scene's result screen.
/// </summary>
public class MessagePopup : PopupUI
{
    public static MessagePopup instance;

    /// <summary>The text the label shows.</summary>
    public string message = "";
    public int func;
    public GameObject closeBtn;
    public bool closeButtonShown { get; private set; }
    private int setFrame = -1;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Set(string msg, int setFunc, bool showCloseButton)
    {
        message = msg ?? "";
        gameObject.SetActive(true);
        func = setFunc;
        closeButtonShown = showCloseButton;
        closeBtn?.SetActive(showCloseButton);
        setFrame = Time.frameCount;
    }

    protected override void Update()
    {
        // A press anywhere closes it while its close button is shown (not the press that opened it).
        if (closeButtonShown && Time.frameCount != setFrame && Input.GetMouseButtonDown(0)) Close();
    }

    public override void Close()
    {
        if (IsClosing) return;
        if (func == 2)
        {
            if (UIController.ui.IsAlive() && UIController.ui.gameover.IsAlive()) UIController.ui.gameover.Active();
        }
        else if (func == 1)
        {
            if (HomeManager.instance.IsAlive()) HomeManager.instance.ShowHome();
            else if (LoadingScript.instance.IsAlive()) Util.GoHome();
        }
        if (UIController.ui.IsAlive() && UIController.ui.continueui.IsAlive() && UIController.ui.continueui.gameObject.ActiveInHierarchy)
            UIController.ui.continueui.Cancel();
        base.Close();
    }
}
