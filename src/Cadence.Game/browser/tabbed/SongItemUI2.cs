/*
 * Draws a song according to its saved type and turns taps on it into play, purchase, video or
 * detail actions. SetSong is the centre: it clears the recycled cell, stores song, type and
 * songID, and switches on the parts that type needs; ItemClick and ShowDetails_Click later branch
 * on the stored type. Previewing is shared by all cells through the static currentPlayId and
 * itemPreview. ItemPlaySong changes the id, and ChangeDiskStatus makes each cell redraw its disc
 * by comparing that id with its own songID. Template builds the cells that the lists recycle.
 */
using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// One song cell of the tabbed home's lists: the same drawing as the classic row, refilled by its
/// panel whenever the recycling list hands it a row. Its rules differ from the classic row's in
/// small ways: the heart shows on every open song, the disc stays in sight when it stops, a
/// description shows only where the score does not, and a tap reports the tab it came from.
/// </summary>
public class SongItemUI2 : SongRowCell
{
    /// <summary>Path of the song previewing (or, once the home starts, the current song).</summary>
    public static string currentPlayId = "";

    /// <summary>The cell that last showed <see cref="currentPlayId"/> as playing.</summary>
    public static SongItemUI2 itemPreview { get => SingleInstance<SongItemUI2>.Value; set => SingleInstance<SongItemUI2>.Value = value; }

    /// <summary>Paths already reported as seen; emptied when any cell is destroyed.</summary>
    public static List<string> visibledSong = new();

    protected override List<string> SeenSongs => visibledSong;

    public Camera cameraMain;

    /// <summary>Set by the panel for the own-song import cell and the favourites tip.</summary>
    public Action onClickItemUpload, onClickItemFavoriteTip;

    /// <summary>
    /// True once Awake has run, so destroying a cell that never woke leaves the seen list alone.
    /// </summary>
    private bool created;

    /// <summary>A cell template for the song lists.</summary>
    public static Prefab Template(string name, float height = 104f) => new(name, parent =>
    {
        var cell = SongItemView.Create<SongItemUI2>(parent, height);
        // The texts keep one colour on every card, so a shade over the card keeps them readable.
        if (cell.imgBg.IsAlive())
        {
            var shade = UiFactory.Image(cell.transform, "Shade", Palette.Night.WithAlpha(0.42f));
            var card = cell.imgBg.rectTransform;
            UiFactory.Place(shade.rectTransform, card.anchorMin, card.anchorMax, card.pivot, card.anchoredPosition, card.sizeDelta);
            // Siblings draw in order, so the place right after the card puts the shade over the
            // art but under the siblings that follow it.
            shade.transform.SetSiblingIndex(card.GetSiblingIndex() + 1);
            // The shade covers the whole card, so it must not catch the taps meant for the row.
            shade.raycastTarget = false;
        }
        if (cell.nameText.IsAlive()) cell.nameText.color = Color.white;
        if (cell.bestScoreText.IsAlive()) cell.bestScoreText.color = Color.white;
        if (cell.unlockText.IsAlive()) cell.unlockText.color = new Color(1f, 0.72f, 0.85f);
        return cell.gameObject;
    });

    protected override void Awake()
    {
        rect = rectTransform;
        cameraMain = Camera.main;
        created = true;
    }

    protected override void OnDestroy()
    {
        if (created) visibledSong.Clear();
        // The static reference would otherwise keep pointing at a destroyed cell.
        if (itemPreview == this) itemPreview = null;
    }

    private static RemoteConfig Rc => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn;
    private static string L(string key) => LocalizationManager.GetLocalizedValue(key);

    /// <summary>
    /// Fills again from the stored song, which picks up a changed type, score or favourite state.
    /// </summary>
    public override void RefreshCellView() => SetSong(song);

    /// <summary>Nothing to let go: the card art is shared.</summary>
    public void ClearImage() { }

    public void WillRecycle() { }

    /// <summary>Fills the cell for a song (none leaves it blank).</summary>
    public void SetSong(Song item)
    {
        // The steps below mainly switch parts on, so what the previous song showed has to be
        // cleared first.
        Reset();
        song = item;
        // An empty cell counts as LOCK, but both tap handlers return early when there is no song,
        // so nothing can be bought from it.
        type = item?.savedType ?? SONGTYPE.LOCK;
        songID = item?.path ?? "";
        if (nameText.IsAlive()) nameText.text = RichText.Escape(item?.name ?? "");
        // Needs songID, set above, and has to come before SetCheckVisible: on a cell that is not
        // playing it stops all the cell's coroutines and clears visibleCheckIE.
        ChangeDiskStatus();
        SetCheckVisible();
        if (item == null) return;

        var rc = Rc;
        bool publishOn = rc.PublishSong_Enable;
        // This writes to the song object itself, so the uploader is gone for other users of the
        // same object too.
        if (!publishOn) item.uploadedBy = null;
        SetCard(item, rc);

        string desc = null;
        // Set when the score block was really drawn; the description gives way to it further down.
        bool scoreShown = false;
        switch (type)
        {
            case SONGTYPE.OPEN:
            case SONGTYPE.VIP:
            case SONGTYPE.PAY:
            case SONGTYPE.ALBUM:
                // A song never played gets no score, which leaves room for a VIP song's
                // description.
                if (item.IsPlayed()) scoreShown = FillScore(item, publishOn);
                if (favoriteImg.IsAlive())
                {
                    Show(HeartHolder, true);
                    favoriteImg.color = IsFavorite(item) ? FavoriteColor : LikeInactiveColor;
                }
                if (type == SONGTYPE.VIP)
                {
                    Show(vip, true);
                    // A VIP song's label serves as its description instead of a badge.
                    desc = item.label;
                }
                Show(playButton, true);
                break;
            case SONGTYPE.LOCK:
                price = item.diamonds;
                if (priceText.IsAlive()) priceText.text = price.ToString(CultureInfo.InvariantCulture);
                Show(buyButton, true);
                break;
            case SONGTYPE.PUSH:
                // A best score of 0 means the free play is still open, so the play button shows;
                // with 1200, say, the video button takes its place.
                Show(Configuration.GetBestScore(item.path, SONG_MODE.NORMAL) <= 0 ? playButton : videoButton, true);
                desc = L("FREE_PLAY_FIRST_TIME");
                // Makes the NEW badge below appear on a push song that has no label of its own and
                // has not been played.
                item.isNew = true;
                break;
            case SONGTYPE.VIDEO:
                desc = L("WATCH_A_VIDEO");
                Show(videoButton, true);
                break;
            case SONGTYPE.CHALLENGE:
                desc = L("WATCH_A_VIDEO");
                Show(challengeButton, true);
                break;
            case SONGTYPE.BUTTON:
                ShowAsButtonRow();
                break;
            case SONGTYPE.FAVORITE_TIP:
                ShowAsFavoriteTip();
                break;
        }
        // Stored on the song as well; null removes a description left from an earlier type.
        item.desc = desc;

        // VIP rows get no badge at all, not even NEW, since their label was already used above.
        if (type != SONGTYPE.VIP)
        {
            if (!string.IsNullOrEmpty(item.label)) ShowLabel(L(item.label));
            else if ((item.isNew || (item.tags != null && item.tags.Contains("NEW", StringComparison.Ordinal))) && !item.IsPlayed())
                ShowLabel(L("NEW"));
        }

        // The description needs text, a row without the score block and a live text object.
        bool unlockShown = !string.IsNullOrEmpty(desc) && !scoreShown && unlockText.IsAlive();
        if (unlockShown)
        {
            Show(unlockText.gameObject, true);
            unlockText.text = RichText.Escape(desc);
        }
        var heart = HeartHolder;
        // The name moves up to 12 when a description or the heart shares the row, and sits at 0
        // otherwise. It reads the heart's state, so it has to follow the type switch.
        SetY(nameText, unlockShown || (heart.IsAlive() && heart.ActiveSelf) ? 12f : 0f);
        // Comes last, when the buttons and texts of this row have been switched on.
        FitTextsToButtons();
    }

    /// <summary>
    /// Fills the result part of a played song and returns true only when the score block shows.
    /// With social buttons the buttons and the dot icon replace that block and the disc, so the
    /// result is false and a description may still appear. The best-score text and the publish
    /// button are set either way.
    /// </summary>
    private bool FillScore(Song item, bool publishOn)
    {
        bool shown = false;
        if (socialButtons.IsAlive())
        {
            socialButtons.SetValue(item);
            Show(diskWrapper, false);
            Show(diskDotIcon, true);
        }
        else
        {
            shown = true;
            Show(scoreObj, true);
            int stars = Configuration.GetBestStars(item.path, SONG_MODE.NORMAL);
            // One star lights star1 and two light star1 and star2. From three on, the infinity
            // icon replaces the star holder, which is why star3 is never lit.
            bool endless = stars >= 3;
            Show(StarHolder, !endless);
            Show(star1, !endless && stars > 0);
            Show(star2, !endless && stars > 1);
            Show(star3, false);
            Show(infinityIcon, endless);
        }
        var sm = SongManager.instance;
        bool imported = sm.IsAlive() && sm.IsLocalSong(item.path);
        // Offered only for an imported song with a non-negative diamond value that is not yet
        // published, while publishing is switched on.
        Show(publishButton, imported && item.diamonds >= 0 && !item.IsPublished() && publishOn);
        int best = Configuration.GetBestScore(item.path, SONG_MODE.NORMAL);
        if (bestScoreText.IsAlive()) bestScoreText.text = best > 0 ? best.ToString(CultureInfo.InvariantCulture) : "--";
        return shown;
    }

    private void ShowLabel(string text)
    {
        Show(LabelHolder, true);
        if (labelText.IsAlive()) labelText.text = RichText.Escape(text);
    }

    private void SetCard(Song item, RemoteConfig rc)
    {
        if (!imgBg.IsAlive()) return;
        var card = SongCards.instance.GetCardById(item);
        // The artist picture needs both switches on; with either one off the cover is used.
        imgBg.sprite = rc.SongCard_Enable && rc.SongCard_EnableArtist ? card.artist : card.cover;
    }

    /// <summary>The disc spins for the song previewing and stands still, in sight, on every other cell.</summary>
    public void ChangeDiskStatus()
    {
        // The empty check matters because a blank cell has an empty songID, which would match the
        // empty id that means no preview.
        if (!string.IsNullOrEmpty(currentPlayId) && currentPlayId == songID)
        {
            // Remembered so that the next preview can tell this cell to stop spinning.
            itemPreview = this;
            if (diskAnim.IsAlive()) diskAnim.Play();
            Show(diskPauseIcon, true);
            Show(diskPlayIcon, false);
        }
        else
        {
            Show(diskLoadingIcon, false);
            if (diskAnim.IsAlive()) diskAnim.Stop();
            Show(diskPauseIcon, false);
            Show(diskPlayIcon, true);
            if (diskProgressText.IsAlive()) Show(diskProgressText.gameObject, false);
            // Ends the loading progress started by ItemPlaySong along with any other coroutine
            // here; the stored handle is dropped because its run is over.
            StopAllCoroutines();
            visibleCheckIE = null;
        }
        if (diskAnim.IsAlive()) ShowParent(diskAnim, true);
    }

    /// <summary>
    /// Without a play icon the answer comes from comparing the ids.
    /// </summary>
    public override bool IsPlayIconShown => diskPlayIcon.IsAlive() ? diskPlayIcon.ActiveSelf : currentPlayId != songID;

    // --- taps --------------------------------------------------------------------------------

    /// <summary>"Tab_" and the shown tab's kind, "Search" while the tabs are hidden behind the search panel, else "Others".</summary>
    public static string StartSource()
    {
        var holder = DataTabsScript.instance;
        if (!holder.IsAlive()) return "Others";
        return holder.gameObject.ActiveInHierarchy ? "Tab_" + holder.GetCurrentTab() : "Search";
    }

    public override void ItemClick()
    {
        if (song == null) return;
        // Set before the switch, so the source is in place when a case below starts the game.
        AnalyticHelper.song_start_source = StartSource();
        ButtonSound();
        switch (type)
        {
            case SONGTYPE.OPEN:
                var sm = SongManager.instance;
                // An imported song with no key and no local mp3 has nothing to play, so the tap
                // shows a message with its path and leaves before the game starts or the preview
                // music stops.
                if (sm.IsAlive() && sm.IsLocalSong(song.path) && string.IsNullOrEmpty(song.key) && !File.Exists(song.GetLocalMp3Path()))
                {
                    Util.ShowMessage(L("MISSING_SONG_FILE") + "\n" + RichText.Colored(song.path, "#00E031"), 0, true);
                    return;
                }
                Util.GoToGamePlay(song, SONG_MODE.NORMAL);
                if (GroundMusic.instance.IsAlive()) GroundMusic.instance.StopMusic(false);
                break;
            case SONGTYPE.VIP:
            case SONGTYPE.PAY:
            case SONGTYPE.ALBUM:
                Util.GoToGamePlay(song, SONG_MODE.NORMAL);
                break;
            case SONGTYPE.PUSH:
                PlayPush(null);
                break;
            case SONGTYPE.BUTTON:
                AnalyticHelper.Button_Click(BUTTON_NAME.PlayMySong);
                onClickItemUpload?.Invoke();
                break;
            case SONGTYPE.FAVORITE_TIP:
                onClickItemFavoriteTip?.Invoke();
                break;
            case SONGTYPE.VIDEO:
                RequestVideo(VIDEOREWARD.UNLOCKSONG);
                break;
            case SONGTYPE.CHALLENGE:
                RequestVideo(VIDEOREWARD.CHALLENGE);
                break;
            case SONGTYPE.LOCK:
                BuyWithDiamonds();
                break;
        }
    }

    public override void ShowDetails_Click()
    {
        ButtonSound();
        // The click sound has already played here. Cells with social buttons have no detail action
        // of their own.
        if (socialButtons.IsAlive() || song == null) return;
        var sm = SongManager.instance;
        switch (type)
        {
            // Imported songs are caught by this guard first; the same types without it fall to the
            // leaderboard case below.
            case SONGTYPE.OPEN or SONGTYPE.PAY or SONGTYPE.ALBUM when sm.IsAlive() && sm.IsLocalSong(song.path):
                // A negative diamond value, or publishing switched off, leads to the plain details
                // popup instead of the publish one.
                if (song.diamonds >= 0 && Rc.PublishSong_Enable)
                {
                    AnalyticHelper.Button_Click(BUTTON_NAME.Publish_Song);
                    // Each step tolerates null, so nothing happens when the popup or its component
                    // is missing.
                    Util.ShowPopUp(PublishSong.PopupName)?.GetComponent<PublishSong>()?.SetSong(song);
                }
                else
                {
                    AnalyticHelper.Button_Click(BUTTON_NAME.Song_Details);
                    Util.ShowPopUp("SongDetails")?.GetComponent<SongDetails>()?.SetSong(song);
                }
                break;
            case SONGTYPE.OPEN or SONGTYPE.PAY or SONGTYPE.ALBUM:
                AnalyticHelper.Button_Click(BUTTON_NAME.LeaderBoard_Song);
                ShowBoard(song);
                break;
            case SONGTYPE.BUTTON:
                AnalyticHelper.Button_Click(BUTTON_NAME.PlayMySong);
                onClickItemUpload?.Invoke();
                break;
            case SONGTYPE.FAVORITE_TIP:
                AnalyticHelper.Button_Click(BUTTON_NAME.Favorite_Tip);
                onClickItemFavoriteTip?.Invoke();
                break;
            // The remaining types, such as LOCK, VIP, PUSH and VIDEO, start or stop the preview.
            default:
                ItemPlaySong();
                break;
        }
    }

    /// <summary>The song's board, when no board is open and sign-in is allowed on this device.</summary>
    public void ShowBoard(Song s)
    {
        bool allowFacebook = Configuration.instance.IsAlive() && Configuration.instance.isAllowFacebook;
        if (BoardManager.instance.IsAlive() || !allowFacebook) return;
        Util.ShowPopUp("LeaderBoard")?.GetComponent<BoardManager>()?.SetupBoard(s, SONG_MODE.NORMAL);
    }

    /// <summary>
    /// Toggles the preview: a visible play icon means this song is not previewing, so it starts;
    /// otherwise it stops.
    /// </summary>
    public override void ItemPlaySong()
    {
        var player = GroundMusic.instance;
        if (IsPlayIconShown)
        {
            // The id changes before the previous cell redraws, because that cell compares it with
            // its own songID and would go on spinning if the old id were still there.
            currentPlayId = songID;
            // Read before this cell's own ChangeDiskStatus call, which overwrites itemPreview.
            var previous = itemPreview;
            if (previous.IsAlive() && previous != this) previous.ChangeDiskStatus();
            if (player.IsAlive()) player.PlayMusicOnline(songID);
            StartCoroutine(ShowLoadingProgreess());
        }
        else
        {
            if (player.IsAlive()) player.StopMusic(false);
            // Cleared before the redraw below, so ChangeDiskStatus takes its stopped branch and
            // also ends the loading coroutine.
            currentPlayId = "";
        }
        ChangeDiskStatus();
    }
}
