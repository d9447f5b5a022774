namespace Cadence.Game;

// Stub until the song list lands: the row height and the scroll handler the home calls.
public partial class SongList
{
    public static float itemHeight = 101f;

    public int scrollChangeCalls;

    public void ScrollChange() => scrollChangeCalls++;
}
