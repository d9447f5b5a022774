namespace Cadence.Game;

/// <summary>The record "ArtistSelected": the artists offered by the picker with the player's choices.</summary>
[Serializable]
public class ArtistSelected
{
    public List<DataArtist> artists = new();
}
