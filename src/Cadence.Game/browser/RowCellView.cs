using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>One artist tile of the picker's grid: picture, name and a toggle that marks the artist picked.</summary>
public class RowCellView : Behaviour
{
    public DataArtist dataArtist;
    /// <summary>Shown only while the tile has an artist.</summary>
    public GameObject container;
    public Text text;
    public Toggle tgSelect;
    public GameObject objIsSelected;
    public Image imgAvatar;
    public Sprite[] defaultSprites = Array.Empty<Sprite>();
    public ArtistController artistContainer;

    protected override void Awake()
    {
        if (tgSelect.IsAlive()) tgSelect.onValueChanged.AddListener(OnToggle);
    }

    private ArtistController Owner
    {
        get
        {
            // Looked up once: the tile stays under the same picker for its whole life.
            if (!artistContainer.IsAlive()) artistContainer = GetComponentInParent<ArtistController>();
            return artistContainer;
        }
    }

    public void SetData(DataArtist artist)
    {
        dataArtist = artist;
        if (container.IsAlive()) container.SetActive(artist != null);
        if (artist == null) return;
        if (text.IsAlive()) text.text = RichText.Escape(artist.name ?? "");
        if (tgSelect.IsAlive()) tgSelect.SetIsOnWithoutNotify(artist.isSelected);
        if (objIsSelected.IsAlive()) objIsSelected.SetActive(artist.isSelected);
        if (imgAvatar.IsAlive()) imgAvatar.sprite = ArtistArt.Picture(ArtistArt.PictureFileName(artist.name));
    }

    /// <summary>One of the stand-by pictures, at random.</summary>
    public void ShowStandBy()
    {
        if (!imgAvatar.IsAlive() || defaultSprites == null || defaultSprites.Length == 0) return;
        imgAvatar.sprite = defaultSprites[Rand.Range(0, defaultSprites.Length)];
    }

    public void OnToggle(bool value)
    {
        if (dataArtist == null) return;
        dataArtist.isSelected = value;
        if (objIsSelected.IsAlive()) objIsSelected.SetActive(value);
        if (!value) return;
        var owner = Owner;
        string source = owner == null || string.IsNullOrEmpty(owner.GetCurrentSearchText()) ? "local" : "search";
        AnalyticHelper.Subscription_Catalogue_ArtistClick(dataArtist.name, source);
    }
}
