namespace Cadence.Game.Browser;

/// <summary>What a tile of the first-start picker stands for; its name is part of the reported button text.</summary>
public enum CatalogueItemType
{
    Artist = 0,
    Genre = 1,
}
