namespace Cadence.Game.Core;

/// <summary>The record "ArtistSelected": the artists the player picked, in the catalogue's artist order.</summary>
[Serializable]
public class ArtistSelected
{
    public List<DataArtist> artists = new();

    /// <summary>The stored names in order, without empty entries.</summary>
    public List<string> GetArtistsName() =>
        (artists ?? new List<DataArtist>()).Where(a => a != null && !string.IsNullOrEmpty(a.name)).Select(a => a.name).ToList();
}
