using Cadence.Engine.Animation;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

/// <summary>
/// The player's settings and progress: the one process-wide holder of the balance, the music and
/// sound switches, the language, unlocked and selected balls and themes, the current song, best
/// results, play counts, the theme order and the developer flags. Every change is written through
/// to the preference store at once, so nothing is lost when the app is killed mid-run.
/// Switches are stored as 1/0 and read as on only when 1; id sets as "," + id + "," per entry;
/// ordered id lists as ids joined by ",".
/// </summary>
public partial class Configuration : SingleInstanceBehaviour<Configuration>
{
    public enum FreeGifts { WAIT = 0, SHOW = 1, CLOSE = 2 }

    /// <summary>The live instance; none before the start-up scene woke it (and after a world reset).</summary>
    public static Configuration instance => held;

    /// <summary>Whether the intro was still on when the instance woke (the first session).</summary>
    public static bool isFirstOpen;

    /// <summary>The Android API level of the device, 0 when unknown (a desktop build knows none).</summary>
    public static Func<int> AndroidApiLevel = () => 0;

    public int diamonds;
    public bool musicIsOn = true;
    public bool soundIsOn = true;
    public bool vibrationIsOn;
    public bool isTutorial;
    public bool isGamePlayTutorial;
    public bool gameloaded;

    // Scene-set developer switches start from the deployment settings; a scene builder may set them before the instance wakes.
    public bool enableAdmin = DeploymentSettings.Current.enableAdmin;
    public bool enableContentTool = DeploymentSettings.Current.enableContentTool;
    public bool isDebug;
    public bool isAutoPlay;
    /// <summary>
    /// Autoplay came from the command line: it lasts for this run and is never written to the
    /// store, so a later plain start plays by hand again. A flip of the panel's switch is the
    /// player's own choice and clears it.
    /// </summary>
    public bool isAutoPlayForRun;
    public bool isEnableLogViewer = DeploymentSettings.Current.isEnableLogViewer;
    public bool isAllowFacebook = true;
    public int androidSdk;
    public bool isShowedForceUpdate;
    public int diamondsVideoBonus;
    public FreeGifts showFreeGifts = FreeGifts.WAIT;

    public int[] defaultThemeArray = (int[])BuiltInThemeList.Clone();
    public int[] themeArray;

    public AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve curve_moving = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve defaultCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public Color likeActiveColor = new(1f, 0.36f, 0.42f);
    public Color likeInactiveColor = new(1f, 1f, 1f, 0.55f);
    public Color favoriteColor = new(1f, 0.8f, 0.2f);
    public Color favoriteInactiveColor = new(1f, 1f, 1f, 0.55f);

    /// <summary>The frame-rate display, active only in debug mode.</summary>
    public Component fpsUtil;
    public bool testNotchDevices = DeploymentSettings.Current.testNotchDevices;

    /// <summary>
    /// Access key of the content SDK: a deployment setting, never logged or stored. Read where it
    /// is used and kept in no field, so no dump of this component can carry it.
    /// </summary>
    private static string QLMKey => DeploymentSettings.Current.QLMKey;

    private const string KeyIntro = "intro";
    private const string KeyIsAdmin = "IsAdmin";
    private const string KeyContentTool = "IsContentTool";
    private const string KeyDebug = "IsDebug";
    private const string KeyAutoPlay = "isAutoPlay";
    private const string KeyMusic = "music";
    private const string KeySound = "sound";
    private const string KeyVibration = "PlayVibration";
    private const string KeyDiamonds = "diamonds";
    private const string KeyLanguageId = "language_id";
    private const string KeyLanguageVersion = "language_version";
    private const string KeyLogViewer = "IsEnableLogViewer";

    protected override void Awake()
    {
        if (!ClaimOrDestroy(wholeObject: true)) return;
        // The engine reads one pointer only, so there is no multi-touch to switch off.
        isFirstOpen = IntroIsOn();
        if (enableAdmin) PlayerPrefs.SetInt(KeyIsAdmin, 1);
        enableContentTool = PlayerPrefs.GetInt(KeyContentTool, enableContentTool ? 1 : 0) == 1;
        isDebug = PlayerPrefs.GetInt(KeyDebug, enableAdmin ? 1 : 0) == 1 || enableContentTool;
        isAutoPlay = PlayerPrefs.GetInt(KeyAutoPlay, 0) == 1 || enableContentTool;
        musicIsOn = PlayerPrefs.GetInt(KeyMusic, 1) == 1;
        soundIsOn = PlayerPrefs.GetInt(KeySound, 1) == 1;
        diamonds = PlayerPrefs.GetInt(KeyDiamonds, 0);
        isTutorial = IntroIsOn();
        isGamePlayTutorial = isTutorial;
        androidSdk = SafeApiLevel();
        isAllowFacebook = androidSdk == 0 || androidSdk > 23;
        Log.Enabled = isDebug;
        DontDestroyOnLoad(gameObject);
    }


    private static int SafeApiLevel()
    {
        try { return AndroidApiLevel?.Invoke() ?? 0; }
        catch (Exception e) { Log.Warning("[Configuration] API level unknown: " + e.Message); return 0; }
    }

    private static bool ContentToolOn => instance?.enableContentTool ?? false;

    // --- balance, switches and language -------------------------------------------------------

    public int GetDiamonds() => diamonds;

    /// <summary>Sets the balance directly: only the first-run grant, a cloud restore, the need-more reward and the developer reset do this.</summary>
    public void SetDiamonds(int amount)
    {
        diamonds = amount;
        PlayerPrefs.SetInt(KeyDiamonds, amount);
    }

    /// <summary>Adds to the balance (negative spends). Only the top bar's single entry point calls this.</summary>
    public void IncreaseDiamonds(int change)
    {
        diamonds += change;
        PlayerPrefs.SetInt(KeyDiamonds, diamonds);
    }

    public void SetMusic(bool on) { if (on) SetMusicOn(); else SetMusicOff(); }
    public void SetSound(bool on) { if (on) SetSoundOn(); else SetSoundOff(); }
    public void SetMusicOn() { PlayerPrefs.SetInt(KeyMusic, 1); musicIsOn = true; }
    public void SetMusicOff() { PlayerPrefs.SetInt(KeyMusic, 0); musicIsOn = false; }
    public void SetSoundOn() { PlayerPrefs.SetInt(KeySound, 1); soundIsOn = true; }
    public void SetSoundOff() { PlayerPrefs.SetInt(KeySound, 0); soundIsOn = false; }
    public bool MusicIsOn() => musicIsOn;
    public bool SoundIsOn() => soundIsOn;

    public void SetVibrationOn()
    {
        PlayerPrefs.SetInt(KeyVibration, 1);
        vibrationIsOn = true;
    }

    /// <summary>The chosen language name, or none when never chosen.</summary>
    public static string GetLanguageID() => PlayerPrefs.HasKey(KeyLanguageId) ? PlayerPrefs.GetString(KeyLanguageId, null) : null;

    public static void SetLanguageID(string id) => PlayerPrefs.SetString(KeyLanguageId, id);

    public static string GetLanguageVersion() => PlayerPrefs.GetString(KeyLanguageVersion, RemoteConfig.LanguageVersion_Local);

    public static void SetLanguageVersion(string version) => PlayerPrefs.SetString(KeyLanguageVersion, version);

    // --- small flags -------------------------------------------------------------------------

    public static bool FreeAddSongIsOn() => PlayerPrefs.GetInt("FreeAddSong", 1) == 1;
    public static void SetFreeAddSongOff() => PlayerPrefs.SetInt("FreeAddSong", 0);

    /// <summary>First run: the intro is still pending and the content tool is off.</summary>
    public static bool IntroIsOn() => PlayerPrefs.GetInt(KeyIntro, 1) == 1 && !ContentToolOn;

    public static void SetIntroOff() => PlayerPrefs.SetInt(KeyIntro, 0);

    public void SetGamePlayTutorial() => isGamePlayTutorial = isTutorial;

    /// <summary>Admin mode: the stored admin flag, or content-tool mode.</summary>
    public static bool isAdmin() => PlayerPrefs.GetInt(KeyIsAdmin, 0) == 1 || ContentToolOn;

    public void ChangeEnableLogViewer()
    {
        isEnableLogViewer = !isEnableLogViewer;
        PlayerPrefs.SetInt(KeyLogViewer, isEnableLogViewer ? 1 : 0);
    }
}
