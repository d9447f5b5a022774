using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// A song row as the home's stand-in list and the result screen's suggestions draw it: a disc,
/// the song's name and artist, and either a play button (open songs) or a price with a buy
/// button (locked songs). The row only shows; its owner decides what a tap does.
/// </summary>
public class SongRowView : Behaviour
{
    public Song song;
    public Text nameText;
    public Text infoText;
    public Text priceText;
    public GameObject buyButton;
    public GameObject playButton;
    public GameObject videoButton;
    public Image disc;

    /// <summary>Called with the row's song when any part of the row is tapped.</summary>
    public Action<Song, SongRowView> onClick;

    /// <summary>Shows a song: open songs get the play button, locked songs their price; never the video button.</summary>
    public void Fill(Song s)
    {
        song = s;
        var item = GetComponent<SongItem>();
        if (item != null) item.song = s;
        if (nameText != null)
        {
            // Song names come from the catalogue and from players: shown as they are, never as markup.
            nameText.supportRichText = false;
            nameText.text = s?.name ?? "";
        }
        if (infoText != null)
        {
            infoText.supportRichText = false;
            infoText.text = s?.artist ?? "";
        }
        bool locked = s != null && s.savedType == SONGTYPE.LOCK;
        if (priceText != null) priceText.text = locked ? s.diamonds.ToString(CultureInfo.InvariantCulture) : "";
        buyButton?.SetActive(locked);
        playButton?.SetActive(!locked);
        videoButton?.SetActive(false);
        if (disc != null && s != null)
        {
            // The row's disc only tells songs apart; asking for the play theme here would assign one.
            int theme = HomeArt.HasDisc(s.theme) ? s.theme : StableIndex(s.path, HomeArt.DiscThemes);
            disc.sprite = HomeArt.Disc(theme);
        }
    }

    private static int StableIndex(string text, int count)
    {
        uint h = 2166136261;
        foreach (char c in text ?? "") h = (h ^ c) * 16777619;
        return (int)(h % (uint)count);
    }

    /// <summary>After an unlock: the play button instead of the price.</summary>
    public void ShowPlay()
    {
        buyButton?.SetActive(false);
        playButton?.SetActive(true);
    }

    private void Click()
    {
        if (song != null) onClick?.Invoke(song, this);
    }

    /// <summary>A row of <paramref name="width"/> by <paramref name="height"/> canvas units, anchored at its parent's top.</summary>
    public static SongRowView Build(Transform parent, float width, float height)
    {
        var card = UiFactory.Image(parent, "SongItem", HomeArt.Panel, new Vector2(width, height - 10f), UiSprites.RoundedRect(22));
        UiFactory.Place(card.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(width, height - 10f));
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        card.gameObject.AddComponent<SongItem>();
        var row = card.gameObject.AddComponent<SongRowView>();
        button.onClick.AddListener(row.Click);

        float h = height - 10f;
        float discSize = h - 22f;
        var disc = UiFactory.Image(card.transform, "Disc", Color.white, null, HomeArt.Disc(0));
        disc.raycastTarget = false;
        UiFactory.Place(disc.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(discSize, discSize));
        row.disc = disc;

        float textLeft = 14f + discSize + 18f, textRight = 170f;
        row.nameText = UiFactory.Label(card.transform, "Name", "", 30f, Color.white, TextAlign.LowerLeft, "SansBold");
        UiFactory.Place(row.nameText.rectTransform, new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0f, 0f),
            new Vector2(textLeft, 2f), new Vector2(-(textLeft + textRight), -10f));
        row.nameText.horizontalOverflow = HorizontalWrapMode.Overflow;
        row.nameText.resizeTextForBestFit = true;
        row.nameText.resizeTextMinSize = 20f;
        row.nameText.resizeTextMaxSize = 30f;
        row.infoText = UiFactory.Label(card.transform, "Artist", "", 22f, Palette.Muted, TextAlign.UpperLeft);
        UiFactory.Place(row.infoText.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0f, 1f),
            new Vector2(textLeft, -4f), new Vector2(-(textLeft + textRight), -10f));

        var play = UiFactory.Button(card.transform, "PlayButton", null, new Vector2(132f, 60f), Palette.Pink, row.Click, 26f, null, UiSprites.RoundedRect(30));
        UiFactory.Place(play.GetComponent<RectTransform>(), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(132f, 60f));
        var playIcon = UiFactory.Image(play.transform, "Icon", Color.white, new Vector2(30f, 30f), HomeArt.IconSprite(HomeArt.Icon.Play));
        playIcon.raycastTarget = false;
        UiFactory.Place(playIcon.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f));
        row.playButton = play.gameObject;

        var buy = UiFactory.Button(card.transform, "BuyButton", null, new Vector2(132f, 60f), new Color(0.22f, 0.18f, 0.42f, 1f), row.Click, 26f, null, UiSprites.RoundedRect(30));
        UiFactory.Place(buy.GetComponent<RectTransform>(), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(132f, 60f));
        var gem = UiFactory.Image(buy.transform, "Diamond", Palette.Cyan, new Vector2(28f, 28f), HomeArt.IconSprite(HomeArt.Icon.Diamond));
        gem.raycastTarget = false;
        UiFactory.Place(gem.rectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(28f, 28f));
        row.priceText = UiFactory.Label(buy.transform, "Price", "", 28f, Color.white, TextAlign.MiddleCenter, "SansBold");
        UiFactory.Place(row.priceText.rectTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(16f, 0f), new Vector2(-36f, 0f));
        row.buyButton = buy.gameObject;
        buy.gameObject.SetActive(false);

        return row;
    }
}
