/*
 * Reports what happens to a song and updates the counters and game state tied to it. Song is the
 * centre: its switch does the work of one status, then a common tail adds the song's parameters,
 * forwards to the content SDK, raises the tutorial twin and logs the event under the status name.
 * Some statuses raise others by calling Song again, as a replay does with a click and a load.
 * Values travel between calls in statics such as song_start_source, category_source, lastClickTime
 * and waitTutorialReplay, and in the hub's play clock, so the order of statuses matters.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Services;

/// <summary>
/// Song events: one helper follows a song from its row to the result of a run. The game effects
/// that ride on these events (the song marked as played, the game level, the end of the
/// tutorial) run in their own guarded steps, before and apart from the reporting, so a broken
/// analytics service can never keep them from happening.
/// </summary>
public partial class AnalyticHelper
{
    /// <summary>The parameters of a run's fail, revive and result events: how far it got, what it earned, where it ended.</summary>
    public static AnalyticsParams RunParams(SONG_STATUS status, GameController run)
    {
        var map = GetDefaultParam(false);
        // Without a spawner the run is reported at note 0.
        int note = Spawner.s != null ? Spawner.s.currentJumpNote : 0;
        var notes = NotesManager.instance?.noteDatas;
        // Song looks for this key to decide whether to add "playtime", so renaming it would drop
        // the play time from the run events.
        map["progress"] = run.Progress();
        map["score"] = run.score;
        map["stars"] = run.stars;
        map["currency"] = run.diamond;
        map["type_currency"] = "diamond";
        map["note_midi"] = note;
        // The note index is checked against the list, so a missing list or an index outside it
        // gives 0 and not an exception.
        map["playtime_midi"] = notes != null && note >= 0 && note < notes.Count ? notes[note].timeAppear : 0f;
        if (status != SONG_STATUS.song_revive)
        {
            var last = Spawner.s?.platformManager?.GetLastPlatform();
            if (last != null)
            {
                map["challenge"] = last.gamePlay.ToString().ToLowerInvariant();
                // The game play kind is tested first: a platform that is not NORMAL is "fake" even
                // when it moves, and "moving" is used just for NORMAL ones.
                map["obstacle"] = last.gamePlay != GAME_PLAY.NORMAL ? "fake" : last.isMoving ? "moving" : "normal";
            }
        }
        if (status == SONG_STATUS.song_fail) map["abletocontinue"] = run.IsAbleToContinue() ? "yes" : "no";
        return map;
    }

    /// <summary>
    /// Changes the caller's map in place, or starts a new one for null. Nested calls pass their own
    /// map, because keys such as "item_source" and "song_name" would otherwise leak from one event
    /// into the next.
    /// </summary>
    public static void Song(SONG_STATUS status, Song song, AnalyticsParams param = null)
    {
        param ??= new AnalyticsParams();
        var hub = Hub;
        switch (status)
        {
            case SONG_STATUS.song_fail:
                Guard("Song", () => UserProperties.UpdatePropertyInt("song_fail", 1));
                // Stops the clock before the tail reads playDuration. A run started at 100 s that
                // fails at 130.6 s adds 30, since the fraction is cut off.
                Guard("Song", () => hub?.PausePlayTimeCount());
                break;
            case SONG_STATUS.song_start:
                param["item_source"] = song_start_source;
                Guard("Song", () => UserProperties.UpdatePropertyInt("song_start", 1));
                Guard("Song", () => FB_Standard_Select_Content("song_start", song?.path));
                // Marking the song as played has its own guard, so it happens even if the counter
                // or the select-content event above has failed.
                Guard("Song", () => song?.SetPlayed());
                if (song != null && SongList.previewSongID != null && SongList.previewSongID == song.path) param["preview"] = 1;
                if (song != null) param["ordering"] = song.ordering;
                // Read after the counter was raised above, so the number includes this start.
                Guard("Song", () => param["accumulate"] = UserProperties.GetPropertyInt("song_start"));
                // Cleared whether or not it matched, so a preview can flag just the next start.
                SongList.previewSongID = null;
                Guard("Song", () => SeasonalStart());
                if (song != null && IsLocal(song)) FireEvent(FIRE_EVENT.LocalSong_SongPlay);
                // The source is the song path followed by the tag, so cutting out the path leaves
                // the tag: "a/b.mp3POP" with path "a/b.mp3" gives "POP". A source left from
                // another song does not contain this path and adds no category.
                if (song != null && !string.IsNullOrEmpty(category_source) && !string.IsNullOrEmpty(song.path) && category_source.Contains(song.path, StringComparison.Ordinal))
                    param["category"] = category_source.Replace(song.path, "");
                category_source = null;
                if (hub != null)
                {
                    // Restarts the play clock and drops the seconds of the previous run, which
                    // would otherwise be added to this one.
                    hub.playDateTime = Time.time;
                    hub.playDuration = 0;
                }
                break;
            case SONG_STATUS.song_replay:
                lastClickTime = Time.time;
                // A replay is reported as a click and a load as well. Both are logged in full
                // before the replay event itself, and the click may in turn raise an unlock.
                Song(SONG_STATUS.song_click, song, new AnalyticsParams());
                Song(SONG_STATUS.song_loaded, song, new AnalyticsParams());
                Guard("Song", () => UserProperties.UpdatePropertyInt("song_replay", 1));
                break;
            case SONG_STATUS.song_end:
                Guard("Song", () => UserProperties.UpdatePropertyInt("song_end", 1));
                Guard("Song", () => hub?.PausePlayTimeCount());
                break;
            case SONG_STATUS.song_revive:
                Guard("Song", () => UserProperties.UpdatePropertyInt("song_revive", 1));
                break;
            case SONG_STATUS.song_result:
                // Counting and reading share one guard: if the count fails, "accumulate" is left
                // out and the result is still logged.
                Guard("Song", () =>
                {
                    UserProperties.UpdatePropertyInt("song_result", 1);
                    param["accumulate"] = UserProperties.GetPropertyInt("song_result");
                });
                break;
            case SONG_STATUS.song_preview:
            case SONG_STATUS.song_preview_click:
                param["item_source"] = "home";
                break;
            case SONG_STATUS.song_impression:
                if (HomeManager.instance.IsAlive())
                {
                    // A missing song list or an empty tag is reported as "ALL"; with no live home
                    // screen there is no category.
                    string tag = SongList.instance.IsAlive() ? SongList.selectedTag : null;
                    param["category"] = string.IsNullOrEmpty(tag) ? "ALL" : tag;
                }
                break;
            case SONG_STATUS.song_click:
                param["item_source"] = song_start_source;
                lastClickTime = Time.time;
                // A click from the result screen is also a click on a suggestion, and that event
                // is logged before the click.
                if (song_start_source == "game_result_song") Song(SONG_STATUS.song_suggest_click, song);
                if (song != null && IsLocal(song)) FireEvent(FIRE_EVENT.LocalSong_SongClick);
                if (song != null && !song.IsSongPlayCount())
                {
                    // The play count has its own guard, so the unlock event below goes out even if
                    // storing the count fails.
                    Guard("Song", () => Configuration.Update_SongPlayCount(song));
                    Song(SONG_STATUS.song_unlock, song);
                }
                break;
            case SONG_STATUS.song_ap:
                param["item_source"] = song_start_source;
                // Seconds since the last song_click or replay: a click at 12.0 and this status at
                // 13.5 give 1.5.
                param["response_time"] = Time.time - lastClickTime;
                // Must run before lastSong is replaced, because Theme compares this song with the
                // previous one.
                Guard("Song", () => Theme(song));
                SongList.lastSong = song;
                break;
            case SONG_STATUS.song_suggest_click:
            case SONG_STATUS.song_suggest_show:
            case SONG_STATUS.continue_impression:
                param["item_source"] = song_start_source;
                break;
            case SONG_STATUS.song_unlock:
                param["item_source"] = song_start_source;
                param["num_accumulate"] = Configuration.GetGameLevel();
                break;
        }

        Guard("Song", () => UpdateSongParams(song, param));
        // Fills in the play time for maps that carry run progress. It comes after the switch,
        // where a fail or an end adds its last seconds, and before forwarding, which reads the
        // value for a result. Without a hub it is 0.
        if (param.ContainsKey("progress") && !param.ContainsKey("playtime")) param["playtime"] = hub?.playDuration ?? 0;
        Guard("Song", () => ForwardToContentSdk(status, song, param));
        // Remembered before Tutorial clears the flag, so a replay after the tutorial's result
        // still gets its twin. A later result outside the tutorial resets it.
        if (status == SONG_STATUS.song_result) waitTutorialReplay = IsTutorial();
        // The twin is logged first and shares the map with the event below.
        if (IsTutorial() || (status == SONG_STATUS.song_replay && waitTutorialReplay)) Tutorial(status, param);
        // The enum member's name is the event name, so renaming a status renames its event.
        LogEvent(status.ToString(), param);
    }

    /// <summary>
    /// Without a live Configuration the game counts as being outside the tutorial.
    /// </summary>
    private static bool IsTutorial() => Configuration.instance.IsAlive() && Configuration.instance.isTutorial;

    private static bool IsLocal(Song song) =>
        song?.path != null && SongManager.instance.IsAlive() && SongManager.instance.IsLocalSong(song.path);

    private static void SeasonalStart()
    {
        var rc = RemoteConfig.instance;
        if (!rc.IsAlive() || !rc.Xmas_Enable || IsTutorial()) return;
        // With an event name of "xmas" this gives "song_start_xmas_on" while the event is active
        // and "song_start_xmas_off" otherwise.
        LogEvent("song_start_" + EventManager.eventName + (EventManager.IsActive() ? "_on" : "_off"), null);
    }

    private static void ForwardToContentSdk(SONG_STATUS status, Song song, AnalyticsParams param)
    {
        var sdk = ContentSdk;
        // Songs without a qlm_id are not forwarded, nor is anything while the remote switch is off
        // or the remote config is absent.
        if (sdk == null || song == null || string.IsNullOrEmpty(song.qlm_id)) return;
        if (!RemoteConfig.instance.IsAlive() || !RemoteConfig.instance.Enable_QLM) return;
        int level = Configuration.GetGameLevel();
        // A song already played sends an empty unlock type; otherwise the type string is used.
        string unlock = song.IsPlayed() ? "" : GetUnlockTypeString(song);
        switch (status)
        {
            case SONG_STATUS.song_fail: sdk.SendEventSongFail(song.qlm_id, level, unlock); break;
            case SONG_STATUS.song_start: sdk.SendEventSongStart(song.qlm_id, level, unlock); break;
            case SONG_STATUS.song_end: sdk.SendEventSongEnd(song.qlm_id, level, unlock); break;
            case SONG_STATUS.song_result:
                // A missing play time counts as 0. A value that cannot be converted throws into
                // the caller's guard, and the result is then not forwarded.
                int playtime = param.TryGetValue("playtime", out var v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : 0;
                sdk.SendEventSongResult(song.qlm_id, level, unlock, playtime);
                break;
        }
    }

    /// <summary>The tutorial twin of a song event; the result and the end of the run end the tutorial.</summary>
    public static void Tutorial(SONG_STATUS status, AnalyticsParams param)
    {
        bool endsTutorial = false;
        string name = null;
        switch (status)
        {
            case SONG_STATUS.song_fail:
                // A fail with 0 or 1 star leaves the tutorial running; with 2 or more the run
                // counts as finished and ends it.
                if (StarsOf(param) < 2) name = "tutorial_fail";
                else { name = "tutorial_end"; endsTutorial = true; }
                break;
            case SONG_STATUS.song_end: name = "tutorial_end"; endsTutorial = true; break;
            case SONG_STATUS.song_start: name = "tutorial_start"; break;
            case SONG_STATUS.song_replay: name = "tutorial_replay"; break;
            case SONG_STATUS.song_revive: name = "tutorial_revive"; break;
            case SONG_STATUS.song_result: name = "tutorial_result"; endsTutorial = true; break;
            case SONG_STATUS.song_click: name = "tutorial_song_click"; break;
            case SONG_STATUS.song_ap: name = "tutorial_song_ap"; break;
            case SONG_STATUS.song_loaded: name = "tutorial_song_loaded"; break;
        }
        // Statuses without a twin, such as song_impression, stop here and leave the tutorial flag
        // alone.
        if (name == null) return;
        LogEvent(name, param);
        // Once this is cleared, later song events go out without a twin, except a replay that
        // waitTutorialReplay lets through.
        if (endsTutorial && Configuration.instance.IsAlive()) Configuration.instance.isTutorial = false;
    }

    private static int StarsOf(AnalyticsParams param)
    {
        // No stars, a null or an unreadable value count as 0, which Tutorial treats as a plain
        // fail.
        if (param == null || !param.TryGetValue("stars", out var v) || v == null) return 0;
        try { return Convert.ToInt32(v, CultureInfo.InvariantCulture); }
        catch { return 0; }
    }

    /// <summary>Adds the song's parameters unless the map already names a song.</summary>
    public static void UpdateSongParams(Song song, AnalyticsParams param)
    {
        if (song == null || param == null || param.ContainsKey("song_name")) return;
        bool local = IsLocal(song);
        if (local)
        {
            // The title of a local song goes under "item_name", while name, id and type share one
            // fixed value, so local songs are grouped together in reports.
            param["item_name"] = song.name;
            param["song_name"] = "local_song";
            param["song_id"] = "local_song";
            param["type_song"] = "local_song";
            int count = SongManager.instance.IsAlive() ? SongManager.instance.localSongList.Count : 0;
            // Here the level is the number of local songs with an "a" behind it: three songs give
            // "3a", which cannot be mistaken for game level "3".
            param["level"] = count.ToString(CultureInfo.InvariantCulture) + "a";
        }
        else
        {
            param["song_name"] = song.name;
            param["song_id"] = song.path;
            param["type_song"] = "song_list";
            param["level"] = Configuration.GetGameLevel().ToString(CultureInfo.InvariantCulture);
        }
        if (RemoteConfig.instance.IsAlive() && RemoteConfig.instance.SongMode_Enable) param["song_mode"] = song.currentMode.ToString();
        param["serial"] = song.serial;
        param["unlock"] = GetUnlockTypeString(song);
    }

    public static void UpdateNetWorkState(AnalyticsParams param)
    {
        // A map that already names a song is left as it is, so this has to run before
        // UpdateSongParams to have an effect.
        if (param == null || param.ContainsKey("song_name")) return;
        bool online;
        // With no check installed the player counts as online; a check that throws counts as
        // offline.
        try { online = IsInternetReachable?.Invoke() ?? true; }
        catch { online = false; }
        param["status"] = online ? "online" : "offline";
    }

    /// <summary>
    /// Matches the type exactly, including case; a null song or an unlisted type gives an empty
    /// string.
    /// </summary>
    public static string GetUnlockTypeString(Song song) => song?.type switch
    {
        "OPEN" => "Default",
        "VIDEO" => "Ad",
        "LOCK" => "Currency",
        "VIP" => "Vip",
        _ => "",
    };

    public static void Level(int level, string song_id)
    {
        Guard("Level", () => UserProperties.UpdateLvl(level));
        FB_Standard_Level_Up(level, song_id);
        Guard("Level", () => AttributionTracker.instanceSafe.TrackLvl(level));
        // Levels up to 10 also get an event of their own: level 10 sends "new_lvup_10", level 11
        // sends just the standard event.
        if (level <= 10) LogEvent("new_lvup_" + level.ToString(CultureInfo.InvariantCulture), null);
    }

    public static void Endless(int lap, Song song, bool isFailed)
    {
        if (lap > 10) return;
        // Lap 3 gives "song_endless_3_fail" or "song_endless_3_start"; laps above 10 have already
        // returned.
        string name = string.Format(CultureInfo.InvariantCulture, isFailed ? "song_endless_{0}_fail" : "song_endless_{0}_start", lap);
        LogEvent(name, new AnalyticsParams { ["item_id"] = song?.path });
    }

    public static void Theme(Song song)
    {
        var rc = RemoteConfig.instance;
        if (song == null || !rc.IsAlive() || !rc.Theme_Random || !Configuration.isFirstOpen) return;
        // The replay case: this song has been played before. It can be followed by the next-song
        // case below in the same call.
        if (song.theme == -1 && song.IsPlayed())
        {
            string n = Configuration.GetSelectedTheme(song, false).ToString(CultureInfo.InvariantCulture);
            LogEvent("RandomTheme", new AnalyticsParams { ["theme_replay"] = n, ["theme_sum"] = n });
        }
        // Still the previous song here, since Song stores the new one after this call. "theme_sum"
        // is sent in both cases, so it covers replays and song changes together.
        var last = SongList.lastSong;
        if (last != null && last != song && last.theme == -1)
        {
            string n = Configuration.GetSelectedTheme(last, false).ToString(CultureInfo.InvariantCulture);
            LogEvent("RandomTheme", new AnalyticsParams { ["theme_next"] = n, ["theme_sum"] = n });
        }
    }

    public static void Game_Step(GAME_STEP step)
    {
        // Counts real seconds since the program started, unlike the "playtime" of song events,
        // which comes from the hub's play clock.
        var p = new AnalyticsParams { ["playtime"] = Time.realtimeSinceStartup };
        // The twin's name is in lower case, while the event below keeps the case of the enum
        // member.
        if (IsTutorial()) LogEvent("tutorial_" + step.ToString().ToLowerInvariant(), p);
        LogEvent(step.ToString(), p);
    }

    public static void UserReturn(int day) => LogEvent("user_return", new AnalyticsParams { ["day"] = day });

    public static void NO_QLM_Event(string name, Song song, string reason = null, string unlock_type = null, float response_time = -1f)
    {
        // The counterpart of ForwardToContentSdk: it reports when Enable_QLM is off, and an absent
        // remote config counts as off.
        if (song == null || (RemoteConfig.instance.IsAlive() && RemoteConfig.instance.Enable_QLM)) return;
        if (!SongManager.instance.IsAlive() || !SongManager.instance.IsOfficial(song.path)) return;
        var p = new AnalyticsParams { ["song_name"] = song.name };
        if (!string.IsNullOrEmpty(reason)) p["reason"] = reason;
        if (!string.IsNullOrEmpty(unlock_type)) p["unlock_type"] = unlock_type;
        // The negative default means no time was measured; a time of exactly 0 is sent.
        if (response_time >= 0f) p["response_time"] = response_time;
        LogEvent(name, p);
    }
}
