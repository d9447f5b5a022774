using System.Runtime.CompilerServices;

namespace Cadence.Game;

// Stub for the notes branch: the members of the full song record that the note pipeline uses
// and the shared stand-in lacks. They are extensions, so the real record's own fields and
// methods take precedence once it lands and this file can be deleted.
public static class SongNoteMembersStub
{
    private sealed class Extra
    {
        public string key, mp3LocalPath, midiLocalPath;
        public float length;
    }

    private static readonly ConditionalWeakTable<Song, Extra> extras = new();

    private static Extra Of(Song s) => extras.GetOrCreateValue(s);

    extension(Song song)
    {
        public string key { get => Of(song).key; set => Of(song).key = value; }
        public string mp3LocalPath { get => Of(song).mp3LocalPath; set => Of(song).mp3LocalPath = value; }
        public string midiLocalPath { get => Of(song).midiLocalPath; set => Of(song).midiLocalPath = value; }
        public float length { get => Of(song).length; set => Of(song).length = value; }

        public string GetCustomMidiPath() => FileHelper.LocalPath("midi/" + song.key + ".bin");

        public string GetLocalMp3Path()
        {
            if (!string.IsNullOrEmpty(song.mp3LocalPath)) return song.mp3LocalPath;
            if (File.Exists(song.path)) return song.path;
            string local = FileHelper.LocalPath(song.path);
            return File.Exists(local) ? local : song.path;
        }
    }
}
