/*
 * Keeps the marks of the genre tiles in step with a stored record. Awake loads the record and sets
 * the marks; after that a tap changes only the tile, and nothing is stored until SaveData copies
 * the marks back. Both directions walk the same list from Pairs, so a new genre needs its record
 * member and tile added there.
 */
using Cadence.Engine;

namespace Cadence.Game.Browser;

/// <summary>The genre picker: nine tiles whose choice is kept in the record "GenreSelected".</summary>
public class GenreController : Behaviour
{
    public const string RecordName = "GenreSelected";

    public CatalogueItem genreItemPop, genreItemEDM, genreItemHipHop, genreItemClassical, genreItemRock,
        genreItemChrismas, genreItemRB, genreItemPopular, genreItemOther;

    /// <summary>The loaded or saved record; none before the first save.</summary>
    public GenreSelected genreSelected;

    /// <summary>Each record member with its tile.</summary>
    private IEnumerable<(Func<GenreSelected, DataGenre> genre, CatalogueItem tile)> Pairs()
    {
        // Pairs hold accessors rather than entries, so the list can be walked while no record
        // exists yet.
        yield return (g => g.genrePop, genreItemPop);
        yield return (g => g.genreEDM, genreItemEDM);
        yield return (g => g.genreHipHop, genreItemHipHop);
        yield return (g => g.genreClassical, genreItemClassical);
        yield return (g => g.genreRock, genreItemRock);
        yield return (g => g.genreRB, genreItemRB);
        yield return (g => g.genrePopular, genreItemPopular);
        yield return (g => g.genreChrismas, genreItemChrismas);
        yield return (g => g.genreOther, genreItemOther);
    }

    protected override void Awake() => LoadGenres();

    public void LoadGenres()
    {
        genreSelected = StorageUtils.LoadData<GenreSelected>(RecordName);
        // Without a record or an entry the tile is cleared, so loading again also drops marks that
        // were not saved.
        foreach (var (genre, tile) in Pairs())
            if (tile.IsAlive()) tile.SetSelected(genreSelected != null && genre(genreSelected)?.isSelected == true);
    }

    public void SaveData()
    {
        // The first save has no loaded record to update, so it starts from an empty one.
        genreSelected ??= GenreSelected.Empty();
        genreSelected.FillMissing();
        foreach (var (genre, tile) in Pairs())
        {
            var entry = genre(genreSelected);
            // A missing tile is stored as not selected, even if the loaded record had it selected.
            if (entry != null) entry.isSelected = tile.IsAlive() && tile.IsSelected;
        }
        StorageUtils.SaveData(RecordName, genreSelected);
    }

    public void Show(bool isShow) => SetActive(isShow);

    public void SetActive(bool isShow) => gameObject.SetActive(isShow);

    public bool IsShowed() => gameObject.ActiveSelf;
}
