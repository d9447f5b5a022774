namespace Cadence.Game.Browser;

/// <summary>One entry of the song list's row table: what the row shows, where it stands and which song it is.</summary>
public struct SongItemRaw
{
    /// <summary>Row type: decides what the row shows and what a tap does.</summary>
    public SONGTYPE t;

    /// <summary>Layout position in list units, growing downwards from the list's start.</summary>
    public float y;

    /// <summary>The song shown (the catalogue's own record) or a pseudo song of a pseudo row.</summary>
    public Song i;

    public SongItemRaw(SONGTYPE t, float y, Song i)
    {
        this.t = t;
        this.y = y;
        this.i = i;
    }
}
