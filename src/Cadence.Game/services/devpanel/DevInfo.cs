using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// The hidden developer panel: identifiers of the device and the outside services with copy
/// buttons, the debug, auto-play and content-tool switches, a forced play theme, a reset to a
/// first start, the music stop and the live settings editor. It is how the switches that the end
/// of the configuration load forces off are flipped in a desktop run. A player who is not an
/// administrator meets the access form first; with no deployment password the form never lets
/// anyone through, so a build without one has no open panel.
/// </summary>
public partial class DevInfo : PopupUI
{
    public static DevInfo instance { get => SingleInstance<DevInfo>.Value; set => SingleInstance<DevInfo>.Value = value; }

    /// <summary>Hidden presses counted by the credits popup; 0 whenever a panel is created.</summary>
    public static int versionClick;

    /// <summary>Presses a player who is not an administrator makes before the next one opens the panel.</summary>
    public const int HiddenTaps = 20;

    public const string KeyForceTheme = RemoteConfig.KeyForceTheme;

    /// <summary>Theme choices: option k forces theme k − 1, option 0 forces none.</summary>
    public static readonly string[] ThemeOptions =
    {
        "--- Auto --", "Theme0 - Empty", "Theme1 - Mountain", "Theme2 - Forest", "Theme3 - Sea", "Theme4 - Xmas 2018",
        "Theme5 - Easter", "Theme6 - Neon 1 ", "Theme7 - Neon 2", "Theme8 - Xmas 2019", "Theme9 - Ria Kest",
        "Theme10 - Carnaval", "Theme11 - OldTownRoad", "Theme12 - Valley", "Theme13 - Tovan", "Theme14 - Lake",
        "Theme15 - Xmas 2020", "Theme16 - Halloween 2019", "Theme17 - OldTownRoad New", "Theme18 - Japan1",
        "Theme19 - Japan2", "Theme20 - China1", "Theme21 - China2", "Theme22 - KMB1", "Theme23 - KMB2",
        "Theme24 - DragonBoat", "Theme25 - DragonRed", "Theme26 - Believer", "Theme101 - 3d1", "Theme102 - 3d2",
    };

    public const string WrongCodeMessage = "Wrong access code";
    public const string NoCodeMessage = "No access code is set for this build";

    public Transform container;
    public Dropdown themeSelection;
    public RemoteConfigDev remoteConfigDev;
    public GameObject passwordForm;
    public InputField passwordInput;
    public Button passwordEnterBtn;
    public Button passwordFormCloseBtn;
    public Text passwordFormMsgTxt;
    public GameObject btnCropSongsTool;
    /// <summary>The full-text box "Window/Details" and its text.</summary>
    public Text detailsText;

    /// <summary>Value texts of the identifier rows by row name.</summary>
    public readonly Dictionary<string, Text> rowValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> rowFull = new(StringComparer.Ordinal);

    private bool created;

    public DevInfo() => destroyOnClose = true;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static RemoteConfig RC => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn;
    private static Configuration Cfg => Configuration.instance.IsAlive() ? Configuration.instance : null;

    private static void ButtonSound()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
    }

    /// <summary>
    /// One hidden press of the credits popup: true when it opened the panel. An administrator opens
    /// it with the first press, anyone else with the 22nd; with no access code set for the build
    /// only an administrator can open it.
    /// </summary>
    public static bool CheckVersionClick()
    {
        bool admin = Configuration.isAdmin();
        if (versionClick <= HiddenTaps && !admin)
        {
            versionClick++;
            return false;
        }
        if (!admin && string.IsNullOrEmpty(RC.AdminPassword)) return false;
        if (instance.IsAlive()) return false;
        var panel = Util.ShowPopUp("DevInfo");
        var info = panel != null ? panel.GetComponent<DevInfo>() : null;
        if (info == null) return false;
        instance = info;
        return true;
    }

    protected override void Start()
    {
        Create();
        FirstFrame();
    }

    /// <summary>The creation step: editor hidden, access form bound and shown only to a non-administrator.</summary>
    public void Create()
    {
        if (created) return;
        created = true;
        if (remoteConfigDev.IsAlive()) remoteConfigDev.Hide();
        passwordEnterBtn?.onClick.AddListener(OnPasswordEnterClick);
        passwordFormCloseBtn?.onClick.AddListener(OnPasswordFormCloseBtnClick);
        passwordInput?.onSubmit.AddListener(_ => OnPasswordEnterClick());
        versionClick = 0;
        if (passwordForm.IsAlive())
        {
            bool admin = Configuration.isAdmin();
            passwordForm.SetActive(!admin);
            if (!admin && string.IsNullOrEmpty(RC.AdminPassword)) ShowFormMessage(NoCodeMessage);
            else ShowFormMessage("");
        }
        if (btnCropSongsTool.IsAlive()) btnCropSongsTool.SetActive(false);
    }

    private void FirstFrame()
    {
        instance = this;
        container ??= transform.Find("Window");
        RefreshDisplay();
        ShowRequests();
        FillRow("Facebook", "");
        FillRow("AdMediation", AdMediationKey());
        FillRow("Attribution", AttributionTracker.ServiceKey);
        if (themeSelection.IsAlive())
        {
            themeSelection.ClearOptions();
            themeSelection.AddOptions(ThemeOptions);
            int option = Math.Clamp(RC.Theme_ForceID + 1, 0, ThemeOptions.Length - 1);
            themeSelection.SetValueWithoutNotify(option);
            themeSelection.onValueChanged.AddListener(ThemeSelection_Change);
        }
    }

    // The desktop has no messaging service, so there is no registration token to show; the row
    // shows what the online screens cost instead: the requests this run has sent.
    private int shownRequests = -1;

    private void ShowRequests()
    {
        int n = FirebaseSDK.Context?.Requests ?? 0;
        if (n == shownRequests) return;
        shownRequests = n;
        FillRow("Firebase", n.ToString(CultureInfo.InvariantCulture) + " requests");
    }

    protected override void Update()
    {
        if (container != null) ShowRequests();
    }

    private static string AdMediationKey()
    {
        var ads = AdsManager.instance;
        return ads.IsAlive() && ads.adn is MediationAdNetwork m ? m.androidAppKey ?? "" : "";
    }

    private void FillRow(string row, string value)
    {
        rowFull[row] = value ?? "";
        if (rowValues.TryGetValue(row, out var t) && t.IsAlive())
            t.text = string.IsNullOrEmpty(value) ? "-" : Util.TruncateString(value, 18);
    }

    /// <summary>The text a row's copy button puts on the clipboard (empty for a row with no value).</summary>
    public string RowValue(string row) => rowFull.TryGetValue(row, out var v) ? v : "";

    public void CopyRow(string row)
    {
        ButtonSound();
        Clipboard.Copy(RowValue(row));
    }

    // --- access form -----------------------------------------------------------------------------

    public bool PasswordFormShown => passwordForm.IsAlive() && passwordForm.ActiveSelf;

    public void OnPasswordEnterClick()
    {
        string typed = passwordInput.IsAlive() ? passwordInput.text : "";
        if (!CodeMatches(typed, RC.AdminPassword))
        {
            if (passwordInput.IsAlive()) passwordInput.SetTextWithoutNotify("");
            ShowFormMessage(string.IsNullOrEmpty(RC.AdminPassword) ? NoCodeMessage : WrongCodeMessage);
            return;
        }
        AnalyticHelper.FireString("IsAdmin");
        PlayerPrefs.SetInt("IsAdmin", 1);
        if (passwordInput.IsAlive()) passwordInput.SetTextWithoutNotify("");
        if (passwordForm.IsAlive()) passwordForm.SetActive(false);
    }

    /// <summary>
    /// An exact match against a set code. An empty code matches nothing. The comparison takes the
    /// same time wherever the texts differ, and neither text is ever logged.
    /// </summary>
    public static bool CodeMatches(string typed, string code)
    {
        if (string.IsNullOrEmpty(code) || typed == null) return false;
        byte[] a = Encoding.UTF8.GetBytes(typed), b = Encoding.UTF8.GetBytes(code);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    private void ShowFormMessage(string text)
    {
        if (!passwordFormMsgTxt.IsAlive()) return;
        passwordFormMsgTxt.text = text;
        passwordFormMsgTxt.gameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    public void OnPasswordFormCloseBtnClick() => Close();

    // --- switches --------------------------------------------------------------------------------

    public void DebugMode_Click()
    {
        var cfg = Cfg;
        if (cfg == null) return;
        cfg.isDebug = !cfg.isDebug;
        ButtonSound();
        Log.Enabled = cfg.isDebug || cfg.enableContentTool;
        if (cfg.isDebug) TopBar.UpdateDiamond(1000 - cfg.GetDiamonds(), null);
        // The frame-rate window follows at once, not only at the next game load.
        if (cfg.fpsUtil != null) cfg.fpsUtil.gameObject.SetActive(cfg.isDebug);
        RefreshDisplay();
    }

    public void AutoPlay_Click()
    {
        var cfg = Cfg;
        if (cfg == null) return;
        cfg.isAutoPlay = !cfg.isAutoPlay;
        cfg.isAutoPlayForRun = false;
        ButtonSound();
        RefreshDisplay();
    }

    public void ContentTool_Click()
    {
        var cfg = Cfg;
        if (cfg == null) return;
        cfg.enableContentTool = !cfg.enableContentTool;
        var songs = SongManager.instance;
        if (cfg.enableContentTool)
        {
            ButtonSound();
            PlayerPrefs.SetInt("IsContentTool", 1);
            PlayerPrefs.SetInt("IsAdmin", 1);
            if (songs.IsAlive()) songs.LoadSongWithContentTool();
        }
        else if (songs.IsAlive())
        {
            songs.songs.Clear();
            songs.ProcessSongList(false);
            if (SongList.instance.IsAlive()) SongList.instance.BuidList();
        }
        RefreshDisplay();
    }

    /// <summary>Shows each switch's state and stores it.</summary>
    public void RefreshDisplay()
    {
        var cfg = Cfg;
        if (cfg == null) return;
        Show("DebugMode", cfg.isDebug, "IsDebug");
        Show("AutoPlay", cfg.isAutoPlay, cfg.isAutoPlayForRun ? null : "isAutoPlay");
        Show("ContentTool", cfg.enableContentTool, "IsContentTool");
        Show("LogViewer", cfg.isEnableLogViewer, null);
    }

    private void Show(string mode, bool on, string key)
    {
        var window = container ?? transform.Find("Window");
        window?.Find("Menu/" + mode + "/Disable")?.gameObject.SetActive(on);
        window?.Find("Menu/" + mode + "/Enable")?.gameObject.SetActive(!on);
        if (key != null) PlayerPrefs.SetInt(key, on ? 1 : 0);
    }

    /// <summary>The log-viewer switch of the panel: flips and stores it, and shows or hides the viewer at once.</summary>
    public void LogViewer_Click()
    {
        var cfg = Cfg;
        if (cfg == null) return;
        ButtonSound();
        cfg.ChangeEnableLogViewer();
        var viewer = LogViewerSwitch.instance;
        if (viewer.IsAlive())
        {
            if (cfg.isEnableLogViewer) viewer.Show(); else viewer.Hide();
        }
        RefreshDisplay();
    }

    public bool IsOn(string mode) =>
        (container ?? transform.Find("Window"))?.Find("Menu/" + mode + "/Disable")?.gameObject.ActiveSelf ?? false;

    // --- theme -----------------------------------------------------------------------------------

    public void ShowThemeSelection()
    {
        if (themeSelection.IsAlive()) themeSelection.Show();
    }

    public void ThemeSelection_Change(int index)
    {
        int id = index - 1;
        if (RemoteConfig.instance.IsAlive()) RemoteConfig.instance.Theme_ForceID = id;
        PlayerPrefs.SetInt(KeyForceTheme, id);
    }

    // --- actions ---------------------------------------------------------------------------------

    /// <summary>
    /// Back to a first start: every preference goes, the start-up scene loads again after this
    /// frame, and the catalogue and local songs are emptied; record files and downloaded or
    /// imported audio stay on the device.
    /// </summary>
    public void ResetGame()
    {
        ButtonSound();
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        World.Current.Scenes.LoadScene(InitScene.Name);
        var cfg = Cfg;
        if (cfg != null)
        {
            cfg.gameloaded = false;
            cfg.isTutorial = true;
        }
        RemoteConfig.loaded = false;
        var songs = SongManager.instance;
        if (songs.IsAlive())
        {
            songs.localSongList = new OrderedDictionary<string, Song>();
            songs.songs = new OrderedDictionary<string, Song>();
            FileHelper.SaveFileLocalSong();
        }
        CoreData.instance?.UpdateAchievement();
        cfg?.SetDiamonds(15);
        // The signed-in player is forgotten without a sign-out, so nothing is written to the account.
        if (CoreUser.instance.IsAlive()) CoreUser.instance.ForgetUser();
        cfg?.ClearThemeArray();
        // The viewer is kept across scenes and its switch lives in memory: both go back to a first
        // start's state with the stored switch, or the LOG button would outlive the reset.
        if (cfg != null)
        {
            cfg.isEnableLogViewer = DeploymentSettings.Current.isEnableLogViewer;
            var viewer = LogViewerSwitch.instance;
            if (viewer.IsAlive()) { if (cfg.isEnableLogViewer) viewer.Show(); else viewer.Hide(); }
        }
        Log.Info("[DevInfo] the game was reset");
    }

    public void Superpowered_Click()
    {
        if (GroundMusic.instance.IsAlive()) GroundMusic.instance.StopMusic(false);
        if (SuperpoweredSDK.instance.IsAlive()) SuperpoweredSDK.instance.PauseMusic();
        ButtonSound();
    }

    public void ShowSetting_Click()
    {
        ButtonSound();
        if (remoteConfigDev.IsAlive()) remoteConfigDev.Show();
    }

    /// <summary>Shows a row's whole value in the details box.</summary>
    public void ShowDetails(string row)
    {
        ButtonSound();
        var details = (container ?? transform.Find("Window"))?.Find("Details");
        if (details == null) return;
        if (detailsText.IsAlive()) detailsText.text = row + "\n\n" + (RowValue(row) is { Length: > 0 } v ? v : "-");
        details.gameObject.SetActive(true);
    }

    public void CloseDetails()
    {
        ButtonSound();
        (container ?? transform.Find("Window"))?.Find("Details")?.gameObject.SetActive(false);
    }

    public override void Close()
    {
        if (HomeManager.instance.IsAlive()) HomeManager.instance.ShowHome();
        base.Close();
    }
}
