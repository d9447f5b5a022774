namespace Cadence.Game.Core;

/// <summary>One genre of the favourite-genre picker and whether the player chose it; stored in "GenreSelected".</summary>
[Serializable]
public class DataGenre
{
    public string name;
    public bool isSelected;
}
