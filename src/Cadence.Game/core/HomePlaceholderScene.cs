/*
 * Builds a song-picking screen entirely in code. Build creates the canvas with its HomeManager,
 * then a header and a scrolling list, and AddRow fills that list with one button per song that is
 * not hidden. The balance and the catalogue are read while building, and a missing Configuration
 * or SongManager gives a zero balance or an empty list instead of an error. A running offset in
 * Build decides where each row sits and, at the end, how far the list scrolls.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game;

/// <summary>
/// A plain home scene: the catalogue as a scrolling list of song buttons (name, artist, type),
/// each starting its song. It stands in until the real home screens register their own "Home".
/// </summary>
public static class HomePlaceholderScene
{
    public const string Name = "Home";

    private static readonly Color Background = new(0.05f, 0.04f, 0.11f);
    private static readonly Color Row = new(0.12f, 0.10f, 0.22f);
    private static readonly Color RowLocked = new(0.10f, 0.08f, 0.16f);
    private static readonly Color Accent = new(1f, 0.36f, 0.62f);

    /// <summary>
    /// Together with RowGap this sets the row pitch of 130, so rows start at 0, 130, 260 and so on.
    /// The label offsets in AddRow are fixed numbers chosen for this height and do not follow a
    /// change to it.
    /// </summary>
    public const float RowHeight = 116f;
    public const float RowGap = 14f;

    public static void Build()
    {
        var canvas = UiFactory.Canvas("UICanvas", 0);
        canvas.scaleMode = CanvasScaleMode.Expand;
        var home = canvas.gameObject.AddComponent<HomeManager>();

        var bg = UiFactory.Panel(canvas.transform, "Background", Background);
        bg.raycastTarget = true;
        // Header and list hang under this object while the background stays outside it, so what is
        // done to homeContent leaves the background alone.
        var content = UiFactory.Rect(canvas.transform, "HomeContent");
        content.Stretch();
        home.homeContent = content.gameObject;

        var title = UiFactory.Label(content, "Title", "Cadence", 72f, Color.white, TextAlign.MiddleLeft, "SansBold");
        UiFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 100));
        int balance = Configuration.instance.IsAlive() ? Configuration.instance.diamonds : 0;
        var diamonds = UiFactory.Label(content, "Diamonds", "◆ " + balance, 34f, Accent, TextAlign.MiddleRight, "SansBold");
        // Same strip as the title: one text is aligned left, the other right, so a long title
        // would run into the balance.
        UiFactory.Place(diamonds.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 100));
        var subtitle = UiFactory.Label(content, "Subtitle", "Pick a song", 30f, Color.white.WithAlpha(0.55f), TextAlign.MiddleLeft);
        UiFactory.Place(subtitle.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -138), new Vector2(-80, 44));

        var scroll = UiFactory.ScrollView(content, "SongScroll", new Vector2(640, 900));
        // The height is the parent's less 260, shifted down by 110, which leaves 240 above for the
        // header and 20 below.
        UiFactory.Place(scroll.GetComponent<RectTransform>(), new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(-80, -260));
        scroll.movementType = MovementType.Clamped;

        // The type is compared as text with the enum member's name, so a song with a null type is
        // still listed.
        var songs = SongManager.instance.IsAlive() ? SongManager.instance.songs.Values.Where(s => s != null && s.type != nameof(SONGTYPE.HIDE)).ToList() : new List<Song>();
        float y = 0f;
        foreach (var song in songs)
        {
            AddRow(scroll.content, song, y);
            y += RowHeight + RowGap;
        }
        if (songs.Count == 0)
        {
            var empty = UiFactory.Label(scroll.content, "Empty", "No songs yet", 30f, Color.white.WithAlpha(0.6f));
            UiFactory.Place(empty.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0, 60));
            // Leaves room for the label, which ends at 20 + 60 = 80.
            y = 100f;
        }
        // Three songs give 390, including the gap after the last row.
        scroll.content.sizeDelta = new Vector2(0, y);
    }

    private static void AddRow(RectTransform parent, Song song, float y)
    {
        // The lock comes from savedType, while the badge below prints type. It changes only the
        // row's look here: a click hands a locked song to GoToGamePlay as well.
        bool locked = song.savedType == SONGTYPE.LOCK;
        var button = UiFactory.Button(parent, "Song_" + song.path, null, new Vector2(0, RowHeight), locked ? RowLocked : Row,
            () => Util.GoToGamePlay(song, SONG_MODE.NORMAL), sprite: UiSprites.RoundedRect(24));
        // The offset counts downwards from the top of the list, hence the minus sign.
        UiFactory.Place((RectTransform)button.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(0, RowHeight));

        var dot = UiFactory.Image(button.transform, "Dot", locked ? Color.white.WithAlpha(0.3f) : Accent, new Vector2(16, 16), UiSprites.Circle(64));
        UiFactory.Place(dot.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(34, 0), new Vector2(16, 16));
        dot.raycastTarget = false;

        var name = UiFactory.Label(button.transform, "Name", song.name ?? song.path, 34f, Color.white, TextAlign.MiddleLeft, "SansBold");
        // Starts at 64 and ends 166 short of the right edge, just clear of the badge, which takes
        // 24 + 140 = 164.
        UiFactory.Place(name.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(64, -14), new Vector2(-230, 48));
        var artist = UiFactory.Label(button.transform, "Artist", song.artist ?? "", 26f, Color.white.WithAlpha(0.6f), TextAlign.MiddleLeft);
        UiFactory.Place(artist.rectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(64, 16), new Vector2(-230, 40));

        // A locked song with a price of 50 shows "◆ 50"; a locked one priced 0 falls back to its
        // type.
        string kind = locked && song.diamonds > 0 ? "◆ " + song.diamonds : song.type ?? "";
        var badge = UiFactory.Image(button.transform, "Type", locked ? Accent.WithAlpha(0.25f) : Color.white.WithAlpha(0.1f), new Vector2(140, 48), UiSprites.RoundedRect(20));
        UiFactory.Place(badge.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(140, 48));
        badge.raycastTarget = false;
        var badgeText = UiFactory.Label(badge.transform, "Text", kind, 24f, Color.white.WithAlpha(0.9f), TextAlign.MiddleCenter, "SansBold");
        badgeText.rectTransform.Stretch();
    }
}
