using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Engine.Hosting;
using Korvane.ContentReader;

namespace Cadence.Game.Play;

/// <summary>The counters of one finished run, printed as the program's result line.</summary>
public sealed class PlayResult
{
    public bool completed;
    public int score, stars, diamonds, perfectMax, landings, notes, frames;
    /// <summary>The song played, when the run named one.</summary>
    public string song;
    /// <summary>Why no run took place or the scene broke off; null otherwise.</summary>
    public string error;

    public static PlayResult From(GameController gc, int frames) => new()
    {
        completed = gc.completed,
        score = gc.score,
        stars = gc.stars,
        diamonds = gc.diamond,
        perfectMax = gc.perfectCountMax,
        landings = gc.landingCount,
        notes = NotesManager.instance != null ? NotesManager.instance.noteCount : 0,
        frames = frames,
    };

    public override string ToString() =>
        $"result: completed={(completed ? "true" : "false")} score={score} stars={stars} diamonds={diamonds} perfect_max={perfectMax} landings={landings} notes={notes}";
}

/// <summary>
/// Runs a whole song in the play scene with no window or sound: prepares the services, loads
/// "Theme0", taps the start overlay and steps frames until the run ends.
/// </summary>
public static class HeadlessPlay
{
    /// <summary>
    /// A note list from note times, shaped as the note pipeline leaves it: a lead-in note one gap
    /// before the first, the last note marked as added, every duration the gap from the previous
    /// note, and the first duration equal to the second.
    /// </summary>
    public static List<NoteData> NotesFromTimes(IEnumerable<float> times, bool leadIn = true, bool endlessTail = false)
    {
        var sorted = times.Where(t => t > 0f && !float.IsNaN(t)).OrderBy(t => t).ToList();
        var notes = sorted.Select(t => new NoteData { timeAppear = t }).ToList();
        if (notes.Count == 0) return notes;
        float gap = notes.Count >= 2 ? notes[1].timeAppear - notes[0].timeAppear : 0.5f;
        if (leadIn && notes[0].timeAppear - gap > 0f) notes.Insert(0, new NoteData { timeAppear = notes[0].timeAppear - gap, nodeID = -1 });
        notes[^1].nodeID = -1;
        if (endlessTail)
            for (int i = 0; i < 2; i++) notes.Add(new NoteData { timeAppear = notes[^1].timeAppear + gap, nodeID = -1 });
        float prev = 0f;
        foreach (var n in notes) { n.duration = n.timeAppear - prev; prev = n.timeAppear; }
        if (notes.Count >= 2) notes[0].duration = notes[1].duration;
        return notes;
    }

    /// <summary>Hands the song and its notes to the services, as the song-loading step does before the play scene opens.</summary>
    public static void Load(Song song, List<NoteData> notes, bool autoPlay)
    {
        PlaySceneBuilder.EnsureServices();
        var nm = NotesManager.instance;
        nm.song = song;
        // The filter times decide which gaps are short (those platforms step and never move), so
        // they are worked out for the song as the note pipeline does when it builds a list.
        if (song != null) nm.UpdateMidiFilter();
        nm.noteDatas = notes;
        nm.noteCount = notes.Count;
        nm.isBpm = false;
        nm.isMidiSwitchBg = notes.Exists(n => n.stringIndex == NotesManager.SWITCH_NOTE);
        float min = 10f;
        for (int i = 2; i < notes.Count; i++) if (notes[i].duration < min && notes[i].duration >= nm.filterMinTime) min = notes[i].duration;
        nm.minDuration = min;
        Configuration.instance.isAutoPlay = autoPlay;
        // The tutorial run pauses whenever the finger lifts, the start tap's release included, and the
        // play scene copies the first-run flag when it wakes; a scripted run is no player's first run.
        if (autoPlay) Configuration.instance.isTutorial = Configuration.instance.isGamePlayTutorial = false;
        // The run reads its song as the current song, so it must be one the catalogue knows.
        var sm = SongManager.instance;
        if (song?.path != null && !sm.songs.ContainsKey(song.path) && !sm.localSongList.ContainsKey(song.path)) sm.songs.Add(song.path, song);
        Configuration.SetCurrentSong(song?.path);
        GameController.allowSilentRun = true;
    }

    /// <summary>Plays <paramref name="notes"/> through to the end of the run; stops after the song length plus 10 s at most.</summary>
    public static PlayResult RunSong(HeadlessRunner run, Song song, List<NoteData> notes, float songLength, bool autoPlay = true)
    {
        Load(song, notes, autoPlay);
        return PlayLoaded(run, songLength);
    }

    /// <summary>Longest wait for the remote values of a headless run: above the fetch's own network time limit.</summary>
    public static readonly TimeSpan RemoteConfigWait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Fetches the remote values of <paramref name="source"/> (a JSON file or an http(s) address)
    /// into the live settings before a headless song run, which has no start-up scene to do it.
    /// Null when they were applied, else why not (the run then goes on with stored and built-in values).
    /// </summary>
    public static string ApplyRemoteConfig(HeadlessRunner run, string source)
    {
        PlaySceneBuilder.EnsureServices();
        var service = GameBootstrap.Online.UseRemoteValues(source);
        service.FetchDelay = TimeSpan.Zero;
        PlaySettings.RC.FetchDataAsync();
        // The answer comes from a worker thread and reaches the settings on a later frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (service.LastFetchStatus == PlatformServices.LastFetchStatus.Pending && clock.Elapsed < RemoteConfigWait)
        {
            run.Step();
            Thread.Sleep(1);
        }
        return service.LastFetchStatus switch
        {
            PlatformServices.LastFetchStatus.Success => null,
            PlatformServices.LastFetchStatus.Pending => "no answer from " + source + " within " + RemoteConfigWait.TotalSeconds + " s",
            _ => service.LastFailureMessage,
        };
    }

    /// <summary>
    /// Plays a song that ships with the game through to the end of the run, with autoplay: the
    /// catalogue's record of the song (built from the built-in table when the catalogue is empty),
    /// its music on the audio device, its note list built from its note file by the note pipeline,
    /// and its length read from the audio file. The song is played once, without endless laps.
    /// <paramref name="nameOrPath"/> is the song's path ("cadence_morning_glass.mp3"), that path
    /// without ".mp3", a file path ending in one of them, or its title in any case. Only files of
    /// the built-in song folder are read, whatever folder a given path names.
    /// </summary>
    public static PlayResult RunBuiltInSong(HeadlessRunner run, string nameOrPath, int maxFrames = 0, int? theme = null)
    {
        PlaySceneBuilder.EnsureServices();
        string scene = PlaySceneBuilder.SceneName;
        if (theme is int id)
        {
            if (!ThemeLooks.Has(id))
                return Failed("no play scene for theme " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; themes: "
                    + string.Join(", ", ThemeLooks.All.Select(l => l.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            scene = ThemeLooks.For(id).SceneName;
        }
        var song = FindBuiltInSong(nameOrPath);
        if (song == null && FindContentSong(nameOrPath) is Song content) return RunContentSong(run, content, maxFrames, scene);
        if (song == null) return Failed("no built-in song '" + nameOrPath + "'; built-in songs: " + string.Join(", ", SongFiles.alreadySongs));

        string audio = Path.Combine(SongManager.BuiltInFolder, song.path);
        if (!File.Exists(audio)) return Failed("the audio file of " + song.path + " is missing: " + audio);
        float length = Mp3Info.DurationSeconds(audio);
        if (!(length > 0f)) return Failed("no playable audio in " + audio);
        song.mp3LocalPath = audio;
        song.midiLocalPath = Util.SongToMidi(audio);
        return PlayOnce(run, song, audio, length, maxFrames, loadNotes: true, scene);
    }

    /// <summary>
    /// Plays a song whose audio is on the device once through with autoplay: its music loads, its
    /// note list is built from its note file (or was, by its download), and the run goes to its end.
    /// </summary>
    private static PlayResult PlayOnce(HeadlessRunner run, Song song, string audio, float length, int maxFrames, bool loadNotes, string scene)
    {
        song.currentMode = SONG_MODE.NORMAL;
        if (!(song.length > 0f)) song.length = length;

        // Once through: endless laps would loop the song and the run would never complete.
        PlaySettings.RC.EndlessMode = "OFF";
        LoadMusic(run, audio);
        var nm = NotesManager.instance;
        if (loadNotes) nm.LoadNoteData(song, false, null);
        if (nm.noteCount < 2) return Failed("the note list of " + song.path + " is empty");

        Configuration.instance.isAutoPlay = true;
        Configuration.instance.isTutorial = Configuration.instance.isGamePlayTutorial = false;
        Configuration.SetCurrentSong(song.path);
        GameController.allowSilentRun = true;
        var result = PlayLoaded(run, length, maxFrames, scene);
        result.song = song.path;
        return result;
    }

    /// <summary>Longest wait for a song's files from the content SDK: above its four 40-second attempts per file.</summary>
    public static readonly TimeSpan ContentDownloadWait = TimeSpan.FromSeconds(360);

    /// <summary>
    /// A catalogue song with a content id, named by path, path without ".mp3" or title, while the
    /// content SDK is switched on (<c>Enable_QLM</c>); null otherwise. The fetched catalogue is
    /// read first, as the start-up does.
    /// </summary>
    public static Song FindContentSong(string nameOrPath)
    {
        var rc = RemoteConfig.instance;
        var sm = SongManager.instance;
        if (string.IsNullOrWhiteSpace(nameOrPath) || !rc.IsAlive() || !rc.Enable_QLM || !sm.IsAlive()) return null;
        if (!string.IsNullOrEmpty(RemoteConfig.GetFetchedString(SongManager.Key))) sm.ProcessSongList(true);
        string text = nameOrPath.Trim();
        string file = Path.GetFileName(text.Replace('\\', '/'));
        string key = file.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ? file : file + ".mp3";
        foreach (var song in sm.songs.Values)
        {
            if (song == null || string.IsNullOrEmpty(song.qlm_id) || SongFiles.IsBuiltIn(song.path)) continue;
            if (string.Equals(song.path, key, StringComparison.OrdinalIgnoreCase) || string.Equals(song.name?.Trim(), text, StringComparison.OrdinalIgnoreCase))
                return song;
        }
        return null;
    }

    /// <summary>
    /// Sets up the content SDK, fetches the song's MP3 and note file through it (stepping frames
    /// until the download ends) and plays the song through with autoplay, once. A download that
    /// fails gives a result with the reason and no song.
    /// </summary>
    public static PlayResult RunContentSong(HeadlessRunner run, Song song, int maxFrames = 0, string scene = PlaySceneBuilder.SceneName)
    {
        if (SongFiles.ContentSdk == null) Configuration.instance.InitQLM();
        SongFiles.CheckDataAndDownload(song, true);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (song.download_state != CONTENT_STATE.READY && song.download_state != CONTENT_STATE.FAILED && watch.Elapsed < ContentDownloadWait)
        {
            run.Step();
            Thread.Sleep(1);
        }
        if (song.download_state != CONTENT_STATE.READY)
            return Failed("the content of " + song.path + " did not download: " + (song.download_error ?? "no answer within " + ContentDownloadWait.TotalSeconds + " s"));

        string audio = song.mp3LocalPath;
        float length = audio != null && File.Exists(audio) ? Mp3Info.DurationSeconds(audio) : 0f;
        if (!(length > 0f)) return Failed("no playable audio came for " + song.path);
        // The download handed the note file's bytes to the note pipeline already.
        return PlayOnce(run, song, audio, length, maxFrames, loadNotes: false, scene);
    }

    /// <summary>The catalogue record of a built-in song named by path, path without ".mp3", file path or title; null when none matches.</summary>
    public static Song FindBuiltInSong(string nameOrPath)
    {
        if (string.IsNullOrWhiteSpace(nameOrPath)) return null;
        var sm = SongManager.instance;
        if (!sm.IsAlive()) return null;
        if (sm.songs.Count == 0) sm.ProcessSongList(false);

        string text = nameOrPath.Trim();
        // A path only ever names a song by its file name; the files themselves come from the built-in folder.
        string file = Path.GetFileName(text.Replace('\\', '/'));
        string key = file.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ? file : file + ".mp3";
        foreach (var path in SongFiles.alreadySongs)
        {
            if (!string.Equals(path, key, StringComparison.OrdinalIgnoreCase)) continue;
            return sm.songs.TryGetValue(path, out var byPath) ? byPath : FromBuiltInList(sm, path);
        }
        foreach (var song in sm.songs.Values)
            if (song != null && SongFiles.IsBuiltIn(song.path) && string.Equals(song.name?.Trim(), text, StringComparison.OrdinalIgnoreCase))
                return song;
        return null;
    }

    // A catalogue taken from a stored or fetched copy may lack a song that ships with the game.
    private static Song FromBuiltInList(SongManager sm, string path)
    {
        var song = sm.BuiltInSongs().TryGetValue(path, out var s) ? s : null;
        if (song != null) sm.songs.Add(path, song);
        return song;
    }

    // The music opens off the frame; a run without it still plays, on game time alone.
    private static void LoadMusic(HeadlessRunner run, string audio)
    {
        var music = SuperpoweredSDK.instanceSafe;
        music.LoadMusic(audio, false, false);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!music.isReady && watch.ElapsedMilliseconds < MusicLoadMilliseconds)
        {
            run.Step();
            if (!music.isReady) Thread.Sleep(1);
        }
        if (!music.isReady) Log.Warning("[HeadlessPlay] the music of " + audio + " did not open; playing without it");
    }

    private const int MusicLoadMilliseconds = 10000;

    private static PlayResult Failed(string error)
    {
        Log.Warning("[HeadlessPlay] " + error);
        return new PlayResult { error = error };
    }

    /// <summary>Opens the play scene for what <see cref="Load"/> handed over, taps the overlay and steps until the run ends.</summary>
    private static PlayResult PlayLoaded(HeadlessRunner run, float songLength, int maxFrames = 0, string scene = PlaySceneBuilder.SceneName)
    {
        PlaySceneBuilder.Register(run.World);
        run.World.Scenes.LoadImmediate(scene);
        run.Step(2);
        var gc = GameController.controller;
        if (!gc.IsAlive()) return new PlayResult { error = "the play scene did not start" };
        var size = run.Source.WindowSize;
        run.Tap(new Vector2(size.X / 2f, size.Y / 2f));
        float delta = run.Source.FrameDelta > 0f ? run.Source.FrameDelta : 1f / 60f;
        int limit = (int)((MathF.Max(0f, songLength) + 10f) / delta);
        if (maxFrames > 0) limit = Math.Min(limit, maxFrames);
        int frames = 0;
        while (frames < limit && gc.IsAlive() && gc.game == GameStatus.LIVE)
        {
            run.Step();
            frames++;
        }
        return gc.IsAlive() ? PlayResult.From(gc, frames) : new PlayResult { error = "the play scene ended" };
    }
}
