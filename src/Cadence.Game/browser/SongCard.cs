using Cadence.Engine.Rendering;

namespace Cadence.Game.Browser;

/// <summary>The art of one row: a cover and an artist picture, each knowing whether light text reads on it.</summary>
public class SongCard
{
    public string id;
    public Sprite cover;
    public bool isDarkCover = true;
    public Sprite artist;
    public bool isDarkArtist = true;
}
