using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game;

/// <summary>
/// A developer's way into the play scene without the menus: reads a built-in song from the
/// catalogue, builds its note list from its note file, starts its music and opens "Theme0",
/// optionally starting the run in autoplay as soon as the music is ready. Used by the desktop
/// program's --song flag until the start-up opens runs itself.
/// </summary>
public static class PlayPreview
{
    public const string CatalogueFile = "SongConfig.csv";

    /// <summary>Finds a catalogue song by path ("x.mp3"), path without extension, or title; null when none matches.</summary>
    public static Song FindSong(OrderedDictionary<string, Song> catalogue, string name)
    {
        if (catalogue == null || string.IsNullOrWhiteSpace(name)) return null;
        name = name.Trim();
        if (catalogue.TryGetValue(name, out var exact)) return exact;
        foreach (var kv in catalogue)
        {
            var s = kv.Value;
            if (s == null) continue;
            if (string.Equals(Path.GetFileNameWithoutExtension(kv.Key), name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase))
                return s;
        }
        return null;
    }

    /// <summary>
    /// Opens the play scene for <paramref name="songName"/> unless a run is already open (the
    /// start-up took care of it). False, with a log line, when the song or its notes cannot be read.
    /// </summary>
    public static bool StartIfUnhandled(string songName, bool autoplay)
    {
        if (GameController.controller.IsAlive() || SceneManager.ActiveSceneName == PlaySceneBuilder.SceneName) return false;
        string songs = Path.Combine(AppPaths.AssetsFolder, "songs");
        string catalogueFile = Path.Combine(songs, CatalogueFile);
        if (!File.Exists(catalogueFile)) { Log.Error("[PlayPreview] no catalogue at " + catalogueFile); return false; }
        var catalogue = ItemContainer.JsonDecode(File.ReadAllText(catalogueFile));
        var song = FindSong(catalogue, songName);
        if (song == null) { Log.Error("[PlayPreview] no built-in song named '" + songName + "'"); return false; }
        // Only a file inside the built-in song folder is opened, whatever the catalogue row says.
        string file = SafeFileName.IsBare(song.path) ? Path.Combine(songs, song.path) : null;
        if (file == null || !File.Exists(file)) { Log.Error("[PlayPreview] the song file of '" + song.path + "' is missing"); return false; }
        string notesFile = Path.ChangeExtension(file, ".bin");

        PlaySceneBuilder.EnsureServices();
        var nm = NotesManager.instance;
        byte[] bytes = null;
        try { if (File.Exists(notesFile)) bytes = File.ReadAllBytes(notesFile); }
        catch (IOException e) { Log.Warning("[PlayPreview] note file unreadable: " + e.Message); }
        nm.LoadNoteData(song, false, bytes);
        if (nm.noteCount <= 0) { Log.Error("[PlayPreview] no notes for '" + song.path + "'"); return false; }

        Configuration.instance.isAutoPlay = autoplay;
        // The first-run hint pauses whenever the finger lifts; a preview has no finger to teach.
        Configuration.instance.isGamePlayTutorial = false;
        var sm = SongManager.instance;
        if (!sm.songs.ContainsKey(song.path) && !sm.localSongList.ContainsKey(song.path)) sm.songs.Add(song.path, song);
        Configuration.SetCurrentSong(song.path);
        // The scene prepares its run at once; the music finishes loading a few frames later.
        GameController.allowSilentRun = true;
        SuperpoweredSDK.instanceSafe.LoadMusic(file, false, false);

        var world = World.Current;
        PlaySceneBuilder.Register(world);
        // Whatever drew over the previous scene gives way to the UI layer of the play scene.
        Overlay2D.Provider = Cadence.Engine.UI.UiRenderer.Build;
        world.Scenes.LoadImmediate(PlaySceneBuilder.SceneName);
        new GameObject("PlayPreview").AddComponent<PlayPreviewStarter>().autoplay = autoplay;
        Log.Info("[PlayPreview] " + song.name + ": " + nm.noteCount + " notes" + (autoplay ? ", autoplay" : ""));
        return true;
    }
}
