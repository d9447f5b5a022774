/*
 * Keeps the settings rows in step with the stored configuration and answers their clicks. Start
 * draws both switches, subscribes to language changes, fills the language and version texts and
 * stacks the rows; OnDestroy ends the subscription. A toggle writes the configuration first and
 * then redraws its switch from it, so the picture follows the stored state. The popup handlers do
 * nothing further when their popup is already alive.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The settings tab of the home: music and sound switches, the language (opening the language
/// popup), tips, credits, the rate prompt, the privacy link and the version. Rows stack one song
/// row height apart, so a row hidden by a switch leaves no gap.
/// </summary>
public class SettingList : HomePanel
{
    public static SettingList instance { get => SingleInstance<SettingList>.Value; set => SingleInstance<SettingList>.Value = value; }

    /// <summary>
    /// The row is created under this name and LayoutRows finds it by the same name, so both sides
    /// must use the constant.
    /// </summary>
    public const string CategoryRowName = "CategorySelection";

    public Image sound, music;
    public Text langText;
    public Text versionText;
    /// <summary>
    /// Keeps the subscribed delegate so that OnDestroy can remove that same one. Null means there
    /// is no subscription.
    /// </summary>
    public LocalizationManager.LanguageChangeHandler handler;
    public GameObject container;
    public Button btnClose;

    /// <summary>
    /// Null when there is no live configuration: the toggles then change nothing and the switches
    /// are drawn as on.
    /// </summary>
    private static Configuration Config => Configuration.instance.IsAlive() ? Configuration.instance : null;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (handler != null) LocalizationManager.OnLanguageChange -= handler;
        handler = null;
        // Cleared only if it still points here, so destroying an old list does not wipe out a
        // newer one.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Util.UpdateBannerContent(transform);
        DisplayMusicButton();
        DisplaySoundButton();
        if (LocalizationManager.instance.IsAlive())
        {
            handler = LanguageHasChanged;
            LocalizationManager.OnLanguageChange += handler;
        }
        // Called outside the condition, so the language text is filled even without a live
        // localization manager.
        LanguageHasChanged();
        if (versionText != null) versionText.text = "V" + HomeManager.AppVersion;
        LayoutRows();
    }

    /// <summary>Stacks the shown rows from the second child's place downward; the second child is only the anchor.</summary>
    public void LayoutRows()
    {
        if (container == null || container.transform.childCount < 2) return;
        var rc = RemoteConfig.instance ?? RemoteConfig.BuiltIn;
        var anchor = (RectTransform)container.transform.GetChild(1);
        // Starts one row above the anchor because the loop steps down before placing. With the
        // anchor at -24 and row height h, the shown rows land at -24, -24 - h, -24 - 2h.
        float p = anchor.anchoredPosition.Y + SongList.itemHeight;
        anchor.gameObject.SetActive(false);
        for (int i = 2; i < container.transform.childCount; i++)
        {
            var row = container.transform.GetChild(i);
            if (row.name == CategoryRowName) row.gameObject.SetActive(rc.Enable_CategorySelection);
            // Skipped before the step down, so a hidden row uses no space. A row shown or hidden
            // later needs another LayoutRows call.
            if (!row.gameObject.ActiveSelf) continue;
            p -= SongList.itemHeight;
            var rt = (RectTransform)row;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, p);
        }
    }

    public void SoundToggle()
    {
        ButtonSound();
        var cfg = Config;
        if (cfg == null) return;
        if (cfg.soundIsOn) cfg.SetSoundOff();
        else cfg.SetSoundOn();
        DisplaySoundButton();
    }

    public void MusicToggle()
    {
        ButtonSound();
        var cfg = Config;
        if (cfg == null) return;
        // IsAlive is tested first because ?. checks only for a null reference.
        var ground = GroundMusic.instance.IsAlive() ? GroundMusic.instance : null;
        if (cfg.musicIsOn)
        {
            cfg.SetMusicOff();
            ground?.StopMusic(false);
        }
        else
        {
            cfg.SetMusicOn();
            ground?.PlayMusic(null);
        }
        DisplayMusicButton();
    }

    public void DisplayMusicButton() => DisplaySwitch(music, Config?.musicIsOn ?? true);

    public void DisplaySoundButton() => DisplaySwitch(sound, Config?.soundIsOn ?? true);

    private static void DisplaySwitch(Image image, bool on)
    {
        if (image == null) return;
        // Disabling only the image stops the green pill from drawing, while its children Off and
        // Text stay visible. Deactivating the object would hide them too.
        image.enabled = on;
        image.transform.Find("Off")?.gameObject.SetActive(!on);
        var text = image.transform.Find("Text")?.GetComponent<Text>();
        if (text != null) LocalizedLabel.Bind(text, on ? "ON" : "OFF", on ? "On" : "Off", TEXT_CASE.UPPER_CASE);
    }

    public void ShowLanguageSelection()
    {
        ButtonSound();
        if (LanguageSelection.instance.IsAlive()) return;
        Util.ShowPopUp("LanguageSelection");
    }

    public void ShowTips()
    {
        // Tested before the sound and the analytics, so a click while the tips are open leaves no
        // trace; the other popups play the sound first.
        if (Tips.instance.IsAlive()) return;
        AnalyticHelper.SetLocation(LOCATION_NAME.TIPS);
        ButtonSound();
        AnalyticHelper.Button_Click(BUTTON_NAME.Tips);
        Util.ShowPopUp("Tips")?.GetComponent<Tips>()?.SetStyle(1);
    }

    public void ShowCredit()
    {
        ButtonSound();
        if (Credit.instance.IsAlive()) return;
        Util.ShowPopUp("Credit");
    }

    public void ShowCategorySelection()
    {
        ButtonSound();
        if (CategorySelection.instance.IsAlive()) return;
        Util.ShowPopUp("CategorySelection");
    }

    public void RateUs() => Util.RateUs();

    public void Policy_Click() => Util.GoToPolicyLink();

    /// <summary>The current language's name: the stored choice, else the device's language.</summary>
    public void LanguageHasChanged()
    {
        if (langText == null) return;
        string lang = LanguageSelection.CurrentLanguage();
        langText.text = LanguageRelabel.Upper(lang);
    }

    private static void ButtonSound()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
    }
}
