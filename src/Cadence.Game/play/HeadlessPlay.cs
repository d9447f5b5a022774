using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Korvane.ContentReader;

namespace Cadence.Game;

/// <summary>The counters of one finished run, printed as the program's result line.</summary>
public sealed class PlayResult
{
    public bool completed;
    public int score, stars, diamonds, perfectMax, landings, notes, frames;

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
        PlaySceneBuilder.Register(run.World);
        run.World.Scenes.LoadImmediate(PlaySceneBuilder.SceneName);
        run.Step(2);
        var gc = GameController.controller;
        if (!gc.IsAlive()) return new PlayResult();
        var size = run.Source.WindowSize;
        run.Tap(new Vector2(size.X / 2f, size.Y / 2f));
        float delta = run.Source.FrameDelta > 0f ? run.Source.FrameDelta : 1f / 60f;
        int maxFrames = (int)((MathF.Max(0f, songLength) + 10f) / delta);
        int frames = 0;
        while (frames < maxFrames && gc.IsAlive() && gc.game == GameStatus.LIVE)
        {
            run.Step();
            frames++;
        }
        return gc.IsAlive() ? PlayResult.From(gc, frames) : new PlayResult();
    }
}
