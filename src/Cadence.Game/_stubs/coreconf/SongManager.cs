/*
 * Holds the catalogue and local songs on the instance that woke last; ProcessSongList leaves both
 * untouched and only records the call count and latest isNew flag in static fields.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stub for the coreconf branch: the catalogue owner replaces it.
public class SongManager : Behaviour
{
    public static SongManager instance;
    public OrderedDictionary<string, Song> songs = new();
    public OrderedDictionary<string, Song> localSongList = new();

    public static int ProcessSongListCalls;
    public static bool LastProcessIsNew;

    protected override void Awake() => instance = this;

    public void ProcessSongList(bool isNew) { ProcessSongListCalls++; LastProcessIsNew = isNew; }
}
