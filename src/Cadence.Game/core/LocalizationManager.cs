using System.Collections;
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.Web;

namespace Cadence.Game.Core;

/// <summary>
/// The texts shown to the player, looked up by key in "localization.csv" (a "Key" column and one
/// column per language). The table is built in; a newer copy from the content mirror replaces it
/// once it has been checked, saved and applied, so a broken download can never leave the game
/// without texts or mark a bad table as current.
/// </summary>
public class LocalizationManager : Behaviour
{
    public const string LanguageFileName = "localization.csv";

    public static LocalizationManager instance { get => SingleInstance<LocalizationManager>.Value; set => SingleInstance<LocalizationManager>.Value = value; }

    public delegate void LanguageChangeHandler();

    /// <summary>Raised after every table load.</summary>
    public static event LanguageChangeHandler OnLanguageChange;

    /// <summary>The built-in table's text; read from the app's assets when not set.</summary>
    public string localizedTextData;
    public Dictionary<string, string> localizedText;
    public List<string> supportedList = new();
    public string defaultLanguage = "English";
    public string defaultKey = "Key";

    /// <summary>The language whose column the current table was read from.</summary>
    public string currentLanguage { get; private set; }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        GetDictionary(null, null);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The current language's text; a missing key reads as the key with spaces for underscores.</summary>
    public static string GetLocalizedValue(string key)
    {
        if (key == null) return "";
        var table = instance.IsAlive() ? instance.localizedText : null;
        if (table == null) return key;
        return table.TryGetValue(key, out var value) ? value : key.Replace('_', ' ');
    }

    /// <summary>
    /// A count in a text: the key's "_ONE" form (such as "X_SONGS_ONE", "{0} song") where the
    /// current language says the count in the singular, else the key itself, with the count in
    /// place of "{0}". French and Portuguese say 0 and 1 in the singular, the others 1 only.
    /// </summary>
    public static string GetCountText(string key, int count)
    {
        string lang = instance.IsAlive() ? instance.currentLanguage : null;
        bool singular = count == 1 || (count == 0 && lang is "French" or "Portuguese");
        var table = instance.IsAlive() ? instance.localizedText : null;
        string chosen = singular && table != null && table.ContainsKey(key + "_ONE") ? key + "_ONE" : key;
        string cell = GetLocalizedValue(chosen);
        string text = cell.Replace("{0}", count.ToString(CultureInfo.InvariantCulture));
        return table != null && table.ContainsKey(chosen) ? LanguageRelabel.Counted(text, key, count, cell) : text;
    }

    /// <summary>Loads a table (the stored one when <paramref name="csvText"/> is empty) for a language (the stored or system one when empty).</summary>
    public bool GetDictionary(string csvText, string langID)
    {
        string text = string.IsNullOrEmpty(csvText) ? GetLanguageData() : csvText;
        string language = !string.IsNullOrEmpty(langID) ? langID : Configuration.GetLanguageID();
        if (string.IsNullOrEmpty(language)) language = SystemLanguageName();

        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var supported = new List<string>();
        CsvGrid grid = CSVReader.SplitCsvGrid(text ?? "", true);
        int columns = grid.GetLength(0), rows = grid.GetLength(1);

        int keyColumn = 0, languageColumn = -1, englishColumn = -1;
        for (int c = 0; c < columns; c++)
        {
            string cell = grid[c, 0]?.Trim();
            if (string.IsNullOrEmpty(cell)) continue;
            supported.Add(cell);
            if (cell == defaultKey) keyColumn = c;
            if (cell == language && languageColumn < 0) languageColumn = c;
            if (cell == defaultLanguage && englishColumn < 0) englishColumn = c;
        }
        if (languageColumn < 0)
        {
            if (!string.IsNullOrEmpty(language)) Log.Info("[Localization] no column for " + language + ", using " + defaultLanguage);
            languageColumn = englishColumn;
            language = defaultLanguage;
        }

        if (languageColumn >= 0)
        {
            for (int r = 0; r < rows; r++)
            {
                string key = grid[keyColumn, r]?.Trim();
                if (string.IsNullOrEmpty(key) || table.ContainsKey(key)) continue;
                string value = Cell(grid, languageColumn, r);
                // A cell left untranslated shows the English text rather than nothing.
                if (string.IsNullOrEmpty(value) && englishColumn >= 0 && r > 0) value = Cell(grid, englishColumn, r);
                table[key] = (value ?? "").Replace("\\n", "\n");
            }
        }
        else Log.Warning("[Localization] table has neither a " + language + " nor an " + defaultLanguage + " column");

        bool change = localizedText != null;
        LanguageRelabel.Remember(table);
        localizedText = table;
        supportedList = supported;
        currentLanguage = language;
        RaiseLanguageChange();
        if (change) LanguageRelabel.Apply();
        return true;
    }

    private static string Cell(CsvGrid grid, int column, int row) => column < grid.GetLength(0) ? grid[column, row]?.TrimEnd('\r') : null;

    private static void RaiseLanguageChange()
    {
        var handlers = OnLanguageChange;
        if (handlers == null) return;
        foreach (LanguageChangeHandler h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error("[Localization] language listener failed: " + e.Message); }
        }
    }

    /// <summary>Path of the downloaded table in the data folder.</summary>
    public static string DownloadedTablePath => Path.Combine(AppPaths.DataFolder, LanguageFileName);

    /// <summary>The table text to use: the downloaded copy while a downloaded version is recorded and readable, else the built-in one.</summary>
    public string GetLanguageData()
    {
        if (Configuration.GetLanguageVersion() != RemoteConfig.LanguageVersion_Local)
        {
            string downloaded = ReadFile(DownloadedTablePath);
            if (!string.IsNullOrEmpty(downloaded))
            {
                if (IsValidTable(downloaded, out string reason)) return downloaded;
                Log.Warning("[Localization] downloaded table unusable (" + reason + "), using the built-in one");
            }
        }
        return BuiltInTable();
    }

    private string BuiltInTable()
    {
        if (!string.IsNullOrEmpty(localizedTextData)) return localizedTextData;
        string path = Path.Combine(AppPaths.AssetsFolder, LanguageFileName);
        localizedTextData = ReadFile(path);
        if (string.IsNullOrEmpty(localizedTextData))
        {
            Log.Error("[Localization] built-in table missing: " + path);
            localizedTextData = defaultKey + "," + defaultLanguage + "\n";
        }
        return localizedTextData;
    }

    private static string ReadFile(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (Exception e)
        {
            Log.Warning("[Localization] cannot read " + path + ": " + e.Message);
            return "";
        }
    }

    /// <summary>A table is usable when its header names "Key" and English and at least one text row follows.</summary>
    public static bool IsValidTable(string text, out string reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(text)) { reason = "empty"; return false; }
        if (text.IndexOf('\0') >= 0) { reason = "not text"; return false; }
        CsvGrid grid = CSVReader.SplitCsvGrid(text, true);
        int keyColumn = -1, englishColumn = -1;
        for (int c = 0; c < grid.GetLength(0); c++)
        {
            string cell = grid[c, 0]?.Trim();
            if (cell == "Key") keyColumn = c;
            else if (cell == "English" && englishColumn < 0) englishColumn = c;
        }
        if (keyColumn < 0 || englishColumn < 0) { reason = "header lacks Key or English"; return false; }
        for (int r = 1; r < grid.GetLength(1); r++)
            if (!string.IsNullOrWhiteSpace(grid[keyColumn, r]) && !string.IsNullOrEmpty(grid[englishColumn, r])) return true;
        reason = "no text rows";
        return false;
    }

    /// <summary>True when the remote table version is higher than the stored one (both dotted numbers).</summary>
    public static bool NeedsDownload()
    {
        string remote = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.LanguageVersion : null;
        string stored = Configuration.GetLanguageVersion();
        if (!VersionNumber.TryCompare(remote, stored, out int cmp))
        {
            Log.Warning("[Localization] version not a dotted number: remote " + remote + ", stored " + stored);
            return false;
        }
        return cmp > 0;
    }

    /// <summary>Table downloads started in this run (the developer panel shows it).</summary>
    public static int DownloadsStarted { get; set; }

    /// <summary>
    /// Routine: fetches the table from the mirror. Only a table that passes the check is saved
    /// (atomically) and applied, and only a saved table records the remote version; any failure
    /// leaves the table in use and the stored version as they were, so the next start retries.
    /// </summary>
    public IEnumerator DownloadCSVData()
    {
        DownloadsStarted++;
        string url = ContentMirror.LocalizationUrl();
        string version = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance.LanguageVersion : null;
        if (url == null)
        {
            Log.Warning("[DownloadCSVData] no mirror address set");
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.timeout = 60f;
        yield return request.Send();
        if (request.error != null)
        {
            Log.Warning("[DownloadCSVData] " + url + ": " + request.error);
            yield break;
        }
        string text = request.text;
        if (!IsValidTable(text, out string reason))
        {
            Log.Warning("[DownloadCSVData] rejected table from " + url + ": " + reason);
            yield break;
        }
        bool saved;
        try
        {
            AtomicFile.WriteAllText(DownloadedTablePath, text);
            saved = true;
        }
        catch (Exception e)
        {
            Log.Error("[DownloadCSVData] cannot save the table: " + e.Message);
            saved = false;
        }
        GetDictionary(text, null);
        if (saved && !string.IsNullOrEmpty(version)) Configuration.SetLanguageVersion(version);
    }

    /// <summary>The device language as a table column name ("English", "ChineseSimplified", ...).</summary>
    public static string SystemLanguageName()
    {
        try
        {
            var culture = CultureInfo.CurrentUICulture;
            if (culture.Name.Length == 0) return "English";
            if (culture.TwoLetterISOLanguageName == "zh")
            {
                string n = culture.Name;
                bool traditional = n.Contains("Hant") || n.EndsWith("TW") || n.EndsWith("HK") || n.EndsWith("MO");
                return traditional ? "ChineseTraditional" : "ChineseSimplified";
            }
            var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
            string english = neutral.EnglishName;
            int paren = english.IndexOf('(');
            if (paren > 0) english = english.Substring(0, paren);
            return new string(english.Where(char.IsLetter).ToArray());
        }
        catch
        {
            return "English";
        }
    }
}
