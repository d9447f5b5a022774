/*
 * Checks what a song row shows once SetSong has filled it, then the card pictures behind rows and
 * the impression events of a built list. A test stores any best score or stars in PlayerPrefs
 * first, since SetSong reads them while filling, then makes a row with Row() and reads back its
 * objects. Shown folds the row's visible parts into one string, so a part that should be hidden
 * fails a test just as a missing one does. xUnit makes a new instance of the class for each case,
 * so each case has its own fixture, and Dispose releases it.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Browser;

public class SongItemTests : IDisposable
{
    private readonly BrowserFixture fx = new();

    public void Dispose() => fx.Dispose();

    private SongItem Row() => SongItemView.Create(fx.Canvas.transform);

    /// <summary>
    /// Parts are listed in the order of the calls below, so an expected string must use that order
    /// too: "play,vip,desc" matches, "vip,play,desc" does not. The last two entries work the other
    /// way round and appear when the disk or the name is hidden.
    /// </summary>
    private static string Shown(SongItem r)
    {
        var parts = new List<string>();
        // A part the row does not have counts as hidden.
        void Add(string name, GameObject go) { if (go != null && go.ActiveSelf) parts.Add(name); }
        Add("play", r.playButton);
        Add("buy", r.buyButton);
        Add("video", r.videoButton);
        Add("challenge", r.challengeButton);
        Add("stroke", r.strokeEffect);
        Add("score", r.scoreObj);
        Add("tip", r.favoriteTip);
        Add("vip", r.vip);
        Add("up", r.diskUpIcon);
        Add("dot", r.diskDotIcon);
        Add("desc", r.unlockText.gameObject);
        // The label is judged by its text's parent object, not by the text itself.
        Add("label", r.labelText.transform.parent.gameObject);
        if (!r.diskWrapper.ActiveSelf) parts.Add("nodisk");
        if (!r.nameText.gameObject.ActiveSelf) parts.Add("noname");
        return string.Join(",", parts);
    }

    /// <summary>
    /// The row type handed to SetSong and the song's saved type are separate inputs; they differ in
    /// the favourites tip case, where the song is saved as BUTTON. A stored best can change the
    /// button as well as the score: PUSH gives "play,desc,label" with no best, but "video,desc"
    /// with a best of 40.
    /// </summary>
    [Theory]
    [InlineData(SONGTYPE.OPEN, "OPEN", 0, "play")]
    [InlineData(SONGTYPE.OPEN, "OPEN", 120, "play,score")]
    [InlineData(SONGTYPE.VIP, "VIP", 0, "play,vip,desc")]
    [InlineData(SONGTYPE.LOCK, "LOCK", 0, "buy")]
    [InlineData(SONGTYPE.VIDEO, "VIDEO", 0, "video,desc")]
    [InlineData(SONGTYPE.PUSH, "PUSH", 0, "play,desc,label")]
    [InlineData(SONGTYPE.PUSH, "PUSH", 40, "video,desc")]
    [InlineData(SONGTYPE.CHALLENGE, "CHALLENGE", 0, "challenge,desc")]
    [InlineData(SONGTYPE.BUTTON, "BUTTON", 0, "play,stroke,up,nodisk")]
    [InlineData(SONGTYPE.FAVORITE_TIP, "BUTTON", 0, "stroke,tip,dot,desc,nodisk,noname")]
    [InlineData(SONGTYPE.HIDE, "HIDE", 0, "")]
    public void EachRowTypeShowsItsOwnParts(SONGTYPE type, string saved, int best, string expected)
    {
        // The VIP song is given a label on purpose: its expected string has no "label", so the
        // case also proves that a VIP row hides it.
        var song = new Song { path = "x.mp3", name = "X", diamonds = 25, label = type == SONGTYPE.VIP ? "GOLD" : null, savedType = Enum.Parse<SONGTYPE>(saved) };
        if (type == SONGTYPE.FAVORITE_TIP) song.desc = "tip text";
        // With a best of 0 the key is left unwritten, which is not the same as storing 0: the
        // stars test below stores zeros and still finds the score block shown.
        if (best > 0) PlayerPrefs.SetInt("bestscorex.mp3", best);
        var row = Row();
        row.SetSong(type, song);
        Assert.Equal(expected, Shown(row));
        if (type == SONGTYPE.LOCK) Assert.Equal("25", row.priceText.text);
    }

    /// <summary>
    /// One and two stars light that many star icons. From three on, the endless mark replaces the
    /// whole star group, which is why star3 stays dark in each case and 5 looks the same as 3.
    /// </summary>
    [Theory]
    [InlineData(0, "star", false, false, false)]
    [InlineData(1, "star", true, false, false)]
    [InlineData(2, "star", true, true, false)]
    [InlineData(3, "endless", false, false, true)]
    [InlineData(5, "endless", false, false, true)]
    public void BestStarsShowStarsOrTheEndlessMark(int stars, string kind, bool s1, bool s2, bool infinity)
    {
        PlayerPrefs.SetInt("bestscorex.mp3", 0);
        PlayerPrefs.SetInt("beststarsx.mp3", stars);
        var row = Row();
        row.SetSong(SONGTYPE.OPEN, new Song { path = "x.mp3", name = "X" });
        Assert.True(row.scoreObj.ActiveSelf);
        Assert.Equal(s1, row.star1.ActiveSelf);
        Assert.Equal(s2, row.star2.ActiveSelf);
        Assert.False(row.star3.ActiveSelf);
        Assert.Equal(infinity, row.infinityIcon.ActiveSelf);
        Assert.Equal(kind == "star", row.star1.transform.parent.gameObject.ActiveSelf);
        // A stored score of 0 is written as dashes, not as a number.
        Assert.Equal("--", row.bestScoreText.text);
    }

    [Fact]
    public void LabelsAndTheNewMark()
    {
        var row = Row();
        var pushed = new Song { path = "p.mp3", name = "P", savedType = SONGTYPE.OPEN };
        row.SetSong(SONGTYPE.PUSH, pushed);
        Assert.True(pushed.isNew);
        Assert.Equal("NEW", row.labelText.text);

        // The same song object is filled again, this time with a score stored, and its label must
        // go.
        PlayerPrefs.SetInt("bestscorep.mp3", 3);
        row.SetSong(SONGTYPE.OPEN, pushed);
        Assert.False(row.labelText.transform.parent.gameObject.ActiveSelf);

        // With both a label and a NEW tag, the song's own label wins.
        row.SetSong(SONGTYPE.OPEN, new Song { path = "l.mp3", name = "L", label = "HOT", tags = "NEW", savedType = SONGTYPE.OPEN });
        Assert.Equal("HOT", row.labelText.text);

        row.SetSong(SONGTYPE.VIP, new Song { path = "v.mp3", name = "V", label = "HOT", savedType = SONGTYPE.VIP });
        Assert.False(row.labelText.transform.parent.gameObject.ActiveSelf);
    }

    [Fact]
    public void ARefilledRowKeepsNothingOfThePreviousSong()
    {
        PlayerPrefs.SetInt("bestscorea.mp3", 50);
        PlayerPrefs.SetInt("beststarsa.mp3", 2);
        var row = Row();
        row.SetSong(SONGTYPE.VIP, new Song { path = "a.mp3", name = "A", label = "GOLD", savedType = SONGTYPE.VIP });
        Assert.Equal("play,score,vip,desc", Shown(row));
        // This song has no stored score and no label, so anything in the string besides "buy"
        // would be left over from the VIP song.
        row.SetSong(SONGTYPE.LOCK, new Song { path = "b.mp3", name = "B", diamonds = 9, savedType = SONGTYPE.LOCK });
        Assert.Equal("buy", Shown(row));
        Assert.Equal("B", row.nameText.text);
    }

    [Fact]
    public void AnUploadedByRowCutsLongNamesAndLiftsItsTexts()
    {
        fx.Rc.PublishSong_Enable = true;
        var row = Row();
        // 51 letters is one more than the row keeps: the first 50 stay and three dots follow.
        string name = new string('n', 51);
        row.SetSong(SONGTYPE.OPEN, new Song { path = "u.mp3", name = name, uploadedBy = "Kim", savedType = SONGTYPE.OPEN });
        Assert.Equal(new string('n', 50) + "...", row.nameText.text);
        Assert.Equal(23f, row.nameText.rectTransform.anchoredPosition.Y);
        Assert.Equal("UPLOADED_BY_X".Replace("{0}", "Kim"), row.unlockText.text);

        fx.Rc.PublishSong_Enable = false;
        var song = new Song { path = "w.mp3", name = "W", uploadedBy = "Kim", savedType = SONGTYPE.OPEN };
        // With publishing off, filling the row also changes the song itself by clearing
        // uploadedBy, and the name drops from 23 back to its usual height of 12.
        row.SetSong(SONGTYPE.OPEN, song);
        Assert.Null(song.uploadedBy);
        Assert.Equal(12f, row.nameText.rectTransform.anchoredPosition.Y);
    }

    [Fact]
    public void EverySongGetsItsOwnCachedCard_DarkCardsTakeLightText()
    {
        var cards = SongCards.instance;
        var a = new Song { path = "card-a.mp3", name = "Alpha Beat", savedType = SONGTYPE.OPEN };
        var b = new Song { path = "card-b.mp3", name = "Beta", savedType = SONGTYPE.OPEN };
        // The counter is compared with its value at this point, so cards painted earlier do not
        // matter. Fetching both cards leaves it unchanged; reading the two covers raises it by 2,
        // however often each is read.
        int before = cards.painted;
        var ca = cards.GetCardById(a);
        Assert.Same(ca, cards.GetCardById(a));
        var cb = cards.GetCardById(b);
        // A picture is painted when it is first shown, once.
        Assert.Equal(before, cards.painted);
        Assert.Same(ca.cover, ca.cover);
        Assert.NotSame(ca.cover.texture, cb.cover.texture);
        Assert.Equal(before + 2, cards.painted);
        Assert.NotEqual(ca.cover.texture.Pixels, cb.cover.texture.Pixels);
        Assert.Equal(SongCardArt.Width, ca.cover.texture.width);
        Assert.Equal("AB", SongCardArt.Initials(a.name));

        Assert.Same(cards.cardButton, cards.GetCardById(new Song { path = "button", savedType = SONGTYPE.BUTTON }));
        // The switch is looked at on each call: song a already has a card, yet gets the default
        // one while cards are off. It must be on again before the row below is filled, as that row
        // expects a's own picture.
        fx.Rc.SongCard_Enable = false;
        Assert.Same(cards.cardDefault, cards.GetCardById(a));
        fx.Rc.SongCard_Enable = true;

        var row = Row();
        row.SetSong(SONGTYPE.OPEN, a);
        Assert.Same(ca.artist, row.imgBg.sprite);
        // The expected colour follows the card's own darkness flag, so the test holds whichever
        // way the picture turns out.
        Assert.Equal(ca.isDarkArtist ? ColorHelper.white : row._darkTextColor, row.nameText.color);
    }

    [Fact]
    public void AnImpressionIsReportedOnceForARowThatStaysOnScreen()
    {
        fx.Rc.Enable_LocalSong = false;
        fx.SetCatalogue(BrowserFixture.Song("a.mp3"), BrowserFixture.Song("b.mp3"));
        fx.BuildList();
        fx.Run.Step(150);
        Assert.Equal(2, fx.Events.Count(e => e.name == "song_impression"));
        fx.List.BuidList("ALL", false, null);
        // The rebuilt list gets as many steps as the first one had, so a repeated report would
        // have had time to arrive.
        fx.Run.Step(150);
        Assert.Equal(2, fx.Events.Count(e => e.name == "song_impression"));
    }
}
