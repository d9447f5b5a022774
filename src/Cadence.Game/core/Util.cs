using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Storage;

namespace Cadence.Game.Core;

/// <summary>
/// The helpers every subsystem shares: popups and messages by name, the way to play and home,
/// song path conversions, text and number helpers, links and small layout helpers. It keeps no
/// state apart from the two seams (<see cref="SceneChanger"/>, <see cref="UrlOpener"/>) that the
/// scene fader and the platform layer fill in.
/// </summary>
public static class Util
{
    /// <summary>The scene fader replaces this when it starts; the default loads scenes directly.</summary>
    public static ISceneChanger SceneChanger { get; set; } = new DirectSceneChanger();

    /// <summary>Opens a web address; the platform layer replaces the default, which only logs.</summary>
    public static Action<string> UrlOpener { get; set; } = url => Log.Info("[OpenURL] " + url);

    /// <summary>The application identifier used in the store link.</summary>
    public static string ApplicationId { get; set; } = "com.oxlume.cadence";

    /// <summary>Web address of the store the app is published in; "{0}" is the application id.</summary>
    public static string StoreUrlFormat { get; set; } = "https://play.google.com/store/apps/details?id={0}";

    // --- popups, messages and scene changes -----------------------------------------------------

    /// <summary>
    /// A fresh copy of the named popup template under the current screen's root, or null when
    /// there is no root in this scene or no template of that name. An open popup is never reused.
    /// </summary>
    public static GameObject ShowPopUp(string name)
    {
        Transform parent = PopupParent();
        if (parent == null)
        {
            Log.Warning("[ShowPopUp] no popup parent in this scene for " + name);
            return null;
        }
        return PopupManager.GetPopup(name, parent);
    }

    private static Transform PopupParent()
    {
        if (HomeManager.instance.IsAlive()) return HomeManager.instance.transform;
        if (UIManager.instance.IsAlive()) return UIManager.instance.transform;
        if (UIController.ui.IsAlive()) return UIController.ui.transform;
        return GameObject.Find("UICanvas")?.transform;
    }

    /// <summary>The text of the last message asked for, shown or not (tests and the log viewer read it).</summary>
    internal static string lastMessage;

    /// <param name="setFunc">Action when the message closes: 0 nothing, 1 home, 2 the result screen.</param>
    public static MessagePopup ShowMessage(string msg, int setFunc = 0, bool showCloseButton = true)
    {
        lastMessage = msg;
        var popup = ShowPopUp("MessagePopup")?.GetComponent<MessagePopup>();
        if (popup == null)
        {
            Log.Warning("[ShowMessage] cannot open a message: " + msg);
            return null;
        }
        popup.Set(msg, setFunc, showCloseButton);
        return popup;
    }

    public static MessagePopup ShowSmallMessage(string msg)
    {
        var popup = ShowPopUp("SmallMessagePopup")?.GetComponent<MessagePopup>();
        if (popup == null)
        {
            Log.Warning("[ShowSmallMessage] cannot open a message: " + msg);
            return null;
        }
        popup.Set(msg, 0, true);
        return popup;
    }

    /// <summary>The player lacks diamonds for something that costs <paramref name="price"/>.</summary>
    public static NeedDiamonds ShowNeedMore(int price, VIDEOREWARD rewardType, Song extra = null)
    {
        var popup = ShowPopUp("NeedDiamonds")?.GetComponent<NeedDiamonds>();
        int balance = Configuration.instance.IsAlive() ? Configuration.instance.diamonds : PlayerPrefs.GetInt("diamonds", 0);
        popup?.SetNeedMore(price - balance, rewardType, extra);
        AnalyticHelper.NeedMore("popup_video");
        return popup;
    }

    /// <summary>Plays a song (the current song when null) in its theme's scene, never failing to pick one.</summary>
    public static void GoToGamePlay(Song song, SONG_MODE mode = SONG_MODE.NORMAL)
    {
        if (song == null && Configuration.instance.IsAlive()) song = Configuration.instance.GetCurrentSong();
        if (song != null) song.currentMode = mode;
        string scene = "Theme" + Configuration.GetSelectedTheme(song, false);
        if (!SceneManager.CanLoad(scene)) scene = "Theme" + Configuration.GetSelectedTheme(song, true);
        if (!SceneManager.CanLoad(scene)) scene = "Theme0";
        SceneChanger.FadeTo(scene, song);
    }

    public static void GoHome() => SceneChanger.FadeTo(GetHomeScene(), null);

    public static string GetHomeScene() => RemoteConfig.instance.IsAlive() && RemoteConfig.instance.isEnableUI2 ? "HomeUI2" : "Home";

    // --- song paths and ids ---------------------------------------------------------------------

    /// <summary>The note-file path of an audio path.</summary>
    public static string SongToMidi(string path) => path?.Replace(".mp3", ".bin").Replace(".m4a", ".bin");

    public static string SongToBoardId(string songId) => songId?.Replace(".mp3", "");

    public static string BoardToSongId(string boardId) => boardId == "Total" ? boardId : boardId + ".mp3";

    /// <summary>
    /// The width a label's text needs in UI units, plus a margin of 30. The preferred width is
    /// already in canvas units, which the canvas scales to the window as a whole, so no window
    /// size enters here: scaling by the window's pixels made titles overflow on wide windows.
    /// </summary>
    public static float GetWithOfText(Cadence.Engine.UI.Text txt)
    {
        if (!txt.IsAlive()) return 30f;
        return txt.preferredWidth + 30f;
    }

    /// <summary>
    /// The colour of a ball skin; an id that is negative or past the end of the list (a bad remote
    /// value) gives the first one instead of failing.
    /// </summary>
    public static Color GetBallMaterial(int id)
    {
        var materials = CoreData.instance.IsAlive() ? CoreData.instance.ballMaterials : null;
        if (materials == null || materials.Count == 0) return Color.white;
        if (id < 0 || id >= materials.Count)
        {
            if (id < 0) Log.Warning("[GetBallMaterial] ball id " + id + " is out of range; using the first ball");
            id = 0;
        }
        return materials[id];
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits (names the local note cache).</summary>
    public static string MD5Hash(string str) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    /// <summary>As <see cref="MD5Hash"/> over the platform's default encoding (UTF-8 here).</summary>
    public static string ComputeHash(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.Default.GetBytes(s ?? "")));

    public static string Base64Encode(string plainText) => Convert.ToBase64String(Encoding.UTF8.GetBytes(plainText ?? ""));

    public static string Base64Decode(string base64EncodedData) => Encoding.UTF8.GetString(Convert.FromBase64String(base64EncodedData));

    // --- text -----------------------------------------------------------------------------------

    private static readonly char[] ListSeparators = { ',', ';' };
    private static readonly Regex NonWord = new(@"\W+", RegexOptions.Compiled);

    /// <summary>Items separated by ',' or ';', trimmed, non-empty, first occurrence only.</summary>
    public static List<string> StringToList(string input)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(input)) return list;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in input.Split(ListSeparators))
        {
            string item = raw.Trim();
            if (item.Length > 0 && seen.Add(item)) list.Add(item);
        }
        return list;
    }

    /// <summary>Search keys: every word lower-cased and Base64-encoded, in order, duplicates kept.</summary>
    public static string[] SplitWords(string input)
    {
        if (string.IsNullOrEmpty(input)) return Array.Empty<string>();
        var keys = new List<string>();
        foreach (var piece in NonWord.Split(input))
        {
            string word = piece.ToLowerInvariant().Trim();
            if (word.Length > 0) keys.Add(Base64Encode(word));
        }
        return keys.ToArray();
    }

    public static string FileNameToTitle(string name, int length)
    {
        if (name == null) return null;
        string title = name.Replace(".mp3", "").Replace(".MP3", "").Replace('-', ' ').Replace('_', ' ').Replace(',', ' ');
        return TruncateString(title, length);
    }

    public static string TruncateString(string str, int length) =>
        str != null && length >= 0 && str.Length > length ? str.Substring(0, length) + "..." : str;

    /// <summary>
    /// Compact number text: 1.5M, 123.5K, 9,999. Written with the invariant culture so the same
    /// number reads the same on every device and never depends on the system locale.
    /// </summary>
    public static string KiloFormat(long num)
    {
        var inv = CultureInfo.InvariantCulture;
        if (num >= 100_000_000) return (num / 1_000_000d).ToString("0.#", inv) + "M";
        if (num >= 1_000_000) return (num / 1_000_000d).ToString("0.##", inv) + "M";
        if (num >= 100_000) return (num / 1_000d).ToString("0.#", inv) + "K";
        if (num >= 10_000) return (num / 1_000d).ToString("0.##", inv) + "K";
        return num.ToString("#,0", inv);
    }

    /// <summary>Only the letters, digits and '_' of a text (cleans catalogue header cells).</summary>
    public static string ValidAttributeName(string input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        var sb = new StringBuilder(input.Length);
        foreach (char c in input) if (char.IsLetterOrDigit(c) || c == '_') sb.Append(c);
        return sb.ToString();
    }

    /// <summary>Title case of the lower-cased text, by the current culture (display text only).</summary>
    public static string FirstCharToUpper(string input)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        var ti = CultureInfo.CurrentCulture.TextInfo;
        return ti.ToTitleCase(input.ToLower(CultureInfo.CurrentCulture));
    }

    /// <summary>
    /// Parses a date and time, trying the invariant culture first (how the game writes dates)
    /// and the device culture second; <paramref name="def"/> when empty or unreadable.
    /// </summary>
    public static DateTime GetDateTimeByString(string str, DateTime def)
    {
        if (string.IsNullOrWhiteSpace(str)) return def;
        try
        {
            if (DateTime.TryParse(str, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
            if (DateTime.TryParse(str, CultureInfo.CurrentCulture, DateTimeStyles.None, out d)) return d;
        }
        catch (Exception e) { Log.Warning("[GetDateTimeByString] " + e.Message); }
        return def;
    }

    // --- links and files ------------------------------------------------------------------------

    public static string GetAppUrl() =>
        string.IsNullOrEmpty(ApplicationId) ? "" : string.Format(CultureInfo.InvariantCulture, StoreUrlFormat, ApplicationId);

    public static void RateUs()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        string url = GetAppUrl();
        if (!string.IsNullOrEmpty(url)) UrlOpener?.Invoke(url);
        PlayerPrefs.SetInt("RateLater", 99);
    }

    public static void GoToPolicyLink() => OpenSetting(RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.PolicyLink : null);

    public static void GoToTOSLink() => OpenSetting(RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.TOSLink : null);

    private static void OpenSetting(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) { Log.Warning("[OpenURL] no address set"); return; }
        UrlOpener?.Invoke(url);
    }

    /// <summary>The roots of the player's own music, joined by "|", from the device's music helper.</summary>
    public static string GetAndroidExternalStoragePath()
    {
        try { return SuperpoweredSDK.musicPlay?.OnSuperpoweredSDCardDir() ?? ""; }
        catch (Exception e) { Log.Warning("[GetAndroidExternalStoragePath] " + e.Message); return ""; }
    }

    public static bool CanReadDirectory(DirectoryInfo dir)
    {
        try
        {
            if (dir == null || !dir.Exists) return false;
            dir.GetDirectories();
            return true;
        }
        catch { return false; }
    }

    public static bool CanReadDirectory(string path) => !string.IsNullOrEmpty(path) && CanReadDirectory(new DirectoryInfo(path));

    public static string GetParentFolder(string folder)
    {
        try { return string.IsNullOrEmpty(folder) ? null : Directory.GetParent(folder)?.FullName; }
        catch { return null; }
    }

    // --- layout and small maths -----------------------------------------------------------------

    /// <summary>Lets a screen's scroll view reach the bottom edge (no banner space is kept).</summary>
    public static void UpdateBannerContent(Transform transform)
    {
        var view = transform?.Find("Container/ScrollView") ?? transform?.Find("Container/Scroll View");
        if (view is RectTransform rt) rt.offsetMin = new Vector2(rt.offsetMin.X, 0f);
    }

    public static Vector3 SetPositionX(Vector3 position, float x) => new(x, position.Y, position.Z);
    public static Vector3 SetPositionY(Vector3 position, float y) => new(position.X, y, position.Z);
    public static Vector3 SetPositionZ(Vector3 position, float z) => new(position.X, position.Y, z);
    public static Vector3 SetPositionXY(Vector3 position, float x, float y) => new(x, y, position.Z);
    public static Vector3 SetPositionYZ(Vector3 position, float y, float z) => new(position.X, y, z);
    public static Vector3 SetPositionXZ(Vector3 position, float x, float z) => new(x, position.Y, z);

    /// <summary>Uniform whole number in [start, end) other than <paramref name="exclude"/>.</summary>
    public static int RandomExclude(int start, int end, int exclude)
    {
        if (end - start <= 1) return start;
        if (exclude < start || exclude >= end) return Rand.Range(start, end);
        int v = Rand.Range(start, end - 1);
        return v >= exclude ? v + 1 : v;
    }

    /// <summary>A copy of a square texture with everything outside the inscribed circle transparent.</summary>
    public static Texture2D RoundTexture(Texture2D sourceTex)
    {
        if (sourceTex == null) return null;
        int w = sourceTex.width, h = sourceTex.height;
        var result = new Texture2D(w, h);
        float r = Math.Min(w, h) / 2f, cx = w / 2f, cy = h / 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                Color c = sourceTex.GetPixel(x, y);
                result.SetPixel(x, y, dx * dx + dy * dy <= r * r ? c : c.WithAlpha(0f));
            }
        result.Apply();
        return result;
    }
}
