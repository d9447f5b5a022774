using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Core;

public partial class RemoteConfig
{
    /// <summary>Seconds after which the loading screen finishes the load itself with stored and built-in values.</summary>
    public const float LoadFallbackSeconds = 7f;

    /// <summary>The developer's fetch choice, stored without the prefix.</summary>
    public const string KeyEnableRemoteSync = "enableRemoteSync";

    /// <summary>The theme an admin forces, read at the end of the load in admin mode.</summary>
    public const string KeyForceTheme = "ForceTheme";

    /// <summary>Switches that the end of the load turns off whatever was fetched or stored.</summary>
    public static readonly IReadOnlyList<string> ForcedOffSwitches = new[]
    {
        nameof(LuckySpin_Enable), nameof(X2Diamond_Popup), nameof(PublishSong_Enable), nameof(DailyGift_Enable),
        nameof(Enable_CategorySelection), nameof(SongMode_Enable), nameof(ImproveLargeTile), nameof(isEnableUI2),
    };

    private bool endLoadRunning;

    /// <summary>A fetched value that is not one of the typed settings (the catalogue text); empty when the service has none.</summary>
    public static string GetFetchedString(string key)
    {
        try { return Service?.GetString(key) ?? ""; }
        catch (Exception e)
        {
            Log.Warning("[RemoteConfig] cannot read " + key + ": " + e.Message);
            return "";
        }
    }

    /// <summary>The remote configuration service the fetch goes to, that of the run's online services (the catalogue reads "Songs_QLM" from it directly).</summary>
    public static IRemoteConfigService Service
    {
        get => GameBootstrap.Online.RemoteValues;
        set => GameBootstrap.Online.RemoteValues = value;
    }

    /// <summary>Stored copies over the built-in values, then the sync choice and, with sync off, the local file.</summary>
    public void InitRemoteConfig()
    {
        LoadFromPrefs();
        enableRemoteSync = PlayerPrefs.GetInt(KeyEnableRemoteSync, enableRemoteSync ? 1 : 0) == 1;
        if (!enableRemoteSync) LoadLocalConfig();
        ApplyRanges();
    }

    /// <summary>Called once by the platform starter after its dependency check: fetches, or with sync off ends the load at once.</summary>
    public void LoadRemoteConfig()
    {
        if (enableRemoteSync)
        {
            FetchDataAsync();
            return;
        }
        Log.Warning("RemoteConfig Sync is disabled");
        EndLoad(false);
    }

    /// <summary>Asks the service for fresh values (cache age zero); the answer continues in <see cref="FetchComplete"/> on the main thread.</summary>
    public void FetchDataAsync()
    {
        Log.Info("Fetching data...");
        var service = Service;
        if (service == null)
        {
            Log.Warning("[RemoteConfig] no remote configuration service; stored and built-in values stay");
            EndLoad(false);
            return;
        }
        try
        {
            service.Fetch(TimeSpan.Zero, FetchComplete);
        }
        catch (Exception e)
        {
            Log.Error("[FetchDataAsync] " + e.Message);
            EndLoad(false);
        }
    }

    /// <summary>
    /// Handles a fetch result: a success is activated, merged and stored; whatever happened the
    /// load ends (a second end is ignored, so a late fetch only updates values).
    /// </summary>
    public void FetchComplete(FetchOutcome outcome)
    {
        // An answer for an instance that is gone (destroyed, or left behind by a world reset) changes nothing.
        if (!ReferenceEquals(instance, this)) return;
        if (outcome == FetchOutcome.Canceled) Log.Info("Fetch canceled.");
        else if (outcome == FetchOutcome.Faulted) Log.Info("Fetch encountered an error.");
        else Log.Info("Fetch completed successfully!");

        var service = Service;
        var status = service?.LastFetchStatus ?? LastFetchStatus.Failure;
        switch (status)
        {
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure:
                if (service != null && service.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + service.ThrottledEndTime.ToString("o", CultureInfo.InvariantCulture));
                else
                    Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success:
                try
                {
                    service.Activate();
                    MergeAllKeys();
                    SaveToPrefs();
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).",
                        service.FetchTime.ToString("o", CultureInfo.InvariantCulture)));
                }
                catch (Exception e)
                {
                    Log.Error("[FetchComplete] " + e.Message);
                }
                break;
        }
        EndLoad(status == LastFetchStatus.Success);
    }

    // --- merge rules ------------------------------------------------------------------------------

    /// <summary>Merges the active fetched values into the settings by the "NewUserParams", "Settings" and type rules.</summary>
    public void MergeAllKeys()
    {
        var service = Service;
        if (service == null) return;
        var keys = service.Keys.ToArray();
        if (keys.Contains(nameof(NewUserParams))) NewUserParams = service.GetString(nameof(NewUserParams));

        foreach (string key in keys)
        {
            if (IsSkipUpdate(key)) continue;
            try
            {
                if (key.Contains("Settings", StringComparison.Ordinal))
                {
                    using var doc = JsonDocument.Parse(service.GetString(key));
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a Settings value must be a JSON object");
                    MergePreKeys(doc.RootElement, key.Replace("Settings", "", StringComparison.Ordinal));
                    continue;
                }
                var f = FindSetting(key);
                if (f == null) continue;
                SetFromService(f, service, key);
            }
            catch (Exception e)
            {
                Log.Warning("Invalid key: " + key + "--" + SafeMessage(key, e));
            }
        }
        ApplyRanges();
    }

    private void SetFromService(FieldInfo f, IRemoteConfigService service, string key)
    {
        if (f.FieldType == typeof(string)) f.SetValue(this, service.GetString(key));
        else if (f.FieldType == typeof(float)) f.SetValue(this, NarrowToFloat(service.GetDouble(key)));
        else if (f.FieldType == typeof(int)) f.SetValue(this, NarrowToInt(service.GetLong(key)));
        else if (f.FieldType == typeof(bool)) f.SetValue(this, SwitchValue(service.GetString(key)));
    }

    /// <summary>
    /// A switch is on for 1 and off for any other whole number; JSON's true and false (as the
    /// remote-values document gives them) read as on and off. Other text does not convert.
    /// </summary>
    private static bool SwitchValue(string text) => text switch
    {
        "true" => true,
        "false" => false,
        _ => NarrowToInt(RemoteValueText.ToLong(text)) == 1,
    };

    /// <summary>Merges the members of a "Settings" object as settings named prefix + member name.</summary>
    public void MergePreKeys(JsonElement obj, string prefix)
    {
        foreach (var p in obj.EnumerateObject())
        {
            string full = prefix + p.Name;
            if (IsSkipUpdate(full)) continue;
            var f = FindSetting(full);
            if (f == null)
            {
                Log.Warning(full + ": Remote Key not found!");
                continue;
            }
            try
            {
                string text = JsonText(p.Value);
                if (f.FieldType == typeof(string)) f.SetValue(this, text);
                else if (f.FieldType == typeof(float)) f.SetValue(this, NarrowToFloat(RemoteValueText.ToDouble(text)));
                else if (f.FieldType == typeof(int)) f.SetValue(this, NarrowToInt(RemoteValueText.ToLong(text)));
                else if (f.FieldType == typeof(bool)) f.SetValue(this, SwitchValue(text));
            }
            catch (Exception e)
            {
                Log.Warning("Invalid key: " + prefix + p.Name + "--" + SafeMessage(full, e));
            }
        }
    }

    /// <summary>
    /// Keys listed in "NewUserParams" (as substrings) reach only first-run players and admins, so
    /// a value taken in the first run is never changed by later fetches.
    /// </summary>
    public bool IsSkipUpdate(string key)
    {
        if (Configuration.isAdmin() || (Configuration.instance?.isTutorial ?? false)) return false;
        return !string.IsNullOrEmpty(NewUserParams) && key != null && NewUserParams.Contains(key, StringComparison.Ordinal);
    }

    // A value that does not fit the field is refused rather than wrapped or turned into infinity.
    private static float NarrowToFloat(double d)
    {
        float f = (float)d;
        if (!float.IsFinite(f)) throw new OverflowException("value is outside the range of a number setting");
        return f;
    }

    private static int NarrowToInt(long l)
    {
        if (l < int.MinValue || l > int.MaxValue) throw new OverflowException("value is outside the range of an integer setting");
        return (int)l;
    }

    private static string SafeMessage(string key, Exception e) => IsSecret(key) ? "(value hidden)" : e.Message;

    // --- end of the load ------------------------------------------------------------------------------

    /// <summary>
    /// Finishes the configuration load, once per process (until a developer reset clears
    /// <see cref="loaded"/>): regional overrides, the forced-off switches, the tutorial and
    /// leaderboard adjustments, the note manager, the loading bar, the funnel step and the catalogue.
    /// </summary>
    public void EndLoad(bool isNew)
    {
        if (loaded || endLoadRunning) return;
        endLoadRunning = true;
        try
        {
            bool china = Step("AnalyticHelper.IsChina", AnalyticHelper.IsChina);
            if (china)
            {
                Theme_Random = false;
                Theme_IDs = ChinaThemeIds;
            }
            ApplyForcedOff();
            if (Configuration.IntroIsOn() && !Enable_Tutorial) Configuration.SetIntroOff();
            // Decided once per run: a developer reset runs the end of the load again, and a value that
            // arrives late must not move the boards under a running session.
            if (Perfect_Enable) PerfectBoards = true;
            if (Configuration.isAdmin()) Theme_ForceID = PlayerPrefs.GetInt(KeyForceTheme, Theme_ForceID);
            // A theme asked for on the command line holds for this start only; nothing stores it.
            if (GameBootstrap.Options?.Theme is int launchTheme) Theme_ForceID = launchTheme;
            Step("NotesManager.Init", () =>
            {
                var notes = NotesManager.instance.IsAlive() ? NotesManager.instance : GameObject.FindObjectOfType<NotesManager>(true);
                if (notes != null) notes.Init();
                else Log.Warning("[EndLoad] no note manager to start");
                return true;
            });
            Step("SceneFader.EditPosition", () => { if (SceneFader.instance.IsAlive()) SceneFader.instance.EditPosition(); return true; });
            Step("AnalyticHelper.Game_Step", () => { AnalyticHelper.Game_Step(GAME_STEP.Step_ConfigLoaded); return true; });
            if (!china)
            {
                Step("SongManager.ProcessSongList", () =>
                {
                    if (SongManager.instance.IsAlive()) SongManager.instance.ProcessSongList(isNew);
                    else Log.Warning("[EndLoad] no song manager to build the catalogue");
                    return true;
                });
            }
            loaded = true;
        }
        finally
        {
            endLoadRunning = false;
        }
    }

    /// <summary>Turns off the features that this game never offers, whatever the remote or stored value says.</summary>
    public void ApplyForcedOff()
    {
        foreach (string name in ForcedOffSwitches) settingsByName[name].SetValue(this, false);
        Challenge_Type = 0;
    }

    // One failing neighbour must not keep the load from ending, or the loading screen would wait for ever.
    private static bool Step(string what, Func<bool> step)
    {
        try { return step(); }
        catch (Exception e) { Log.Error("[EndLoad] " + what + ": " + e.Message); return false; }
    }
}
