namespace Cadence.Game.Core;

/// <summary>One artist of the favourite-artist picker and whether the player chose it; stored in "ArtistSelected".</summary>
[Serializable]
public class DataArtist
{
    public string name;
    public bool isSelected;
}
