using Cadence.Engine;

namespace Cadence.Game;

/// <summary>A row of the song list.</summary>
public class SongItem : Behaviour
{
    /// <summary>Path of the song whose preview the player asked for from a row.</summary>
    public static string currentPlayId;

    public Song song;
    public GameObject diskLoadingIcon;
}
