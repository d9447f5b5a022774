/*
 * Fills a pooled song row and answers its taps. SetSong stores the row type and the song and sets
 * the disc, card, buttons, score and texts from them; the tap methods later switch on that stored
 * type. Which preview plays is shared by the rows through the static currentPlayId. Rows don't
 * watch that field, so ItemPlaySong, after changing it, has to call ChangeDiskStatus on the old
 * row as well as on this one. While the result screen is up, ItemClick hands the tap to it
 * instead.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// One row of the song list: a pooled object refilled for whatever row the list hands it. Every
/// fill starts from <see cref="Reset"/>, so a row reused for another song never keeps a button,
/// star or label of the song it showed before. The row's three taps (action button, body,
/// heart) decide by the row type what happens: play, unlock by diamonds or video, preview,
/// details, leaderboard or import.
/// </summary>
public class SongItem : SongRowCell
{
    /// <summary>Path of the song whose preview plays; the list sets it to the current song when it opens.</summary>
    public static string currentPlayId;

    /// <summary>Paths already reported as seen; emptied when a row object is destroyed (the scene closes).</summary>
    public static List<string> visibledSong = new();

    protected override List<string> SeenSongs => visibledSong;


    public Color _darkTextColor = new(0.16f, 0.14f, 0.24f);
    public Color _pinkTextColor = new(0.85f, 0.3f, 0.55f);
    private bool created;

    protected override void Awake()
    {
        rect = rectTransform;
        // The colours found here become the ones for light cards, kept because SetSongCard later
        // overwrites the live ones. A missing text keeps the default above.
        if (nameText.IsAlive()) _darkTextColor = nameText.color;
        if (unlockText.IsAlive()) _pinkTextColor = unlockText.color;
        created = true;
    }

    protected override void OnDisable() => Tween.Kill(this);

    protected override void OnDestroy()
    {
        // The list is static, so the first destroyed row that had run Awake empties it for all
        // rows.
        if (created) visibledSong.Clear();
    }

    /// <summary>
    /// Turns a destroyed or missing config into a real null, so callers can use a plain null check;
    /// each caller picks its own default for that case.
    /// </summary>
    private static RemoteConfig Rc => RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
    private static string L(string key) => LocalizationManager.GetLocalizedValue(key);

    // --- filling -----------------------------------------------------------------------------

    /// <summary>Fills the row for a row type and a song.</summary>
    public void SetSong(SONGTYPE songType, Song item)
    {
        Reset();
        type = songType;
        song = item;
        // Has to be set before ChangeDiskStatus, which compares it with currentPlayId.
        // SetCheckVisible follows that call because a row that isn't playing stops all its
        // coroutines there. A null song ends the fill with no name and no button chosen.
        songID = item?.path ?? "";
        SetText(nameText, item?.name);
        ChangeDiskStatus();
        SetCheckVisible();
        if (item == null) return;

        var rc = Rc;
        bool publishOn = rc != null && rc.PublishSong_Enable;
        // Clears the uploader on the song record itself, not on a copy, which also switches off
        // the uploader line and its layout further down.
        if (!publishOn) item.uploadedBy = null;
        SetSongCard();

        // The row type comes from the caller and may differ from the song's saved type; score,
        // heart and uploader layout need the saved type to be open or VIP.
        bool isOpen = item.savedType == SONGTYPE.OPEN || item.savedType == SONGTYPE.VIP;
        int best = Configuration.GetBestScore(item.path, SONG_MODE.NORMAL);
        switch (songType)
        {
            case SONGTYPE.VIDEO:
                item.desc = L("WATCH_A_VIDEO");
                Show(videoButton, true);
                break;
            case SONGTYPE.OPEN:
            case SONGTYPE.VIP:
                if (isOpen && item.IsPlayed()) FillScore(item, best, publishOn);
                if (isOpen && SongList.selectedTag == "FAVORITES" && favoriteImg.IsAlive())
                {
                    Show(HeartHolder, true);
                    favoriteImg.color = IsFavorite(item) ? FavoriteColor : LikeInactiveColor;
                }
                if (songType == SONGTYPE.VIP)
                {
                    Show(vip, true);
                    // A VIP row shows the label as its hint line, which is why the badge block
                    // after the switch leaves VIP rows out.
                    item.desc = item.label;
                    if (vipText.IsAlive()) vipText.text = "VIP";
                }
                else item.desc = null;
                Show(playButton, true);
                break;
            case SONGTYPE.LOCK:
                price = item.diamonds;
                if (priceText.IsAlive()) priceText.text = price.ToString(CultureInfo.InvariantCulture);
                Show(buyButton, true);
                break;
            case SONGTYPE.PUSH:
                // With no best score the play button shows; from a score of 1 up the video button
                // takes its place. The tap goes to PlayPush either way.
                Show(best <= 0 ? playButton : videoButton, true);
                item.desc = L("FREE_PLAY_FIRST_TIME");
                item.isNew = true;
                break;
            case SONGTYPE.BUTTON:
                ShowAsButtonRow();
                break;
            case SONGTYPE.CHALLENGE:
                item.desc = L("WATCH_A_VIDEO");
                Show(challengeButton, true);
                break;
            case SONGTYPE.FAVORITE_TIP:
                ShowAsFavoriteTip();
                break;
        }

        if (songType != SONGTYPE.VIP)
        {
            // The song's own label wins over the NEW badge. NEW needs isNew or the capitals NEW
            // somewhere in the tags, and is dropped once the song has been played.
            if (!string.IsNullOrEmpty(item.label)) ShowLabel(L(item.label));
            else if ((item.isNew || (item.tags != null && item.tags.Contains("NEW", StringComparison.Ordinal))) && !item.IsPlayed())
                ShowLabel(L("NEW"));
        }

        // Comes after the switch so that the uploader replaces whichever hint the row type chose.
        if (!string.IsNullOrEmpty(item.uploadedBy)) item.desc = LanguageRelabel.Filled("UPLOADED_BY_X", item.uploadedBy);
        if (!string.IsNullOrEmpty(item.desc) && unlockText.IsAlive())
        {
            Show(unlockText.gameObject, true);
            SetText(unlockText, item.desc);
        }

        var heart = HeartHolder;
        // A published song's counts show whether or not this player has played it.
        if (socialButtons.IsAlive()) socialButtons.SetValue(item);
        // Picks the title's height by what stands below it. For an open uploaded song three lines
        // are stacked: the title at 23, the uploader at -5 (17 plus the text's own -22) and the
        // score at -25 (-3 minus 22).
        if (socialButtons.IsAlive()) SetY(nameText, 24f);
        else if (!string.IsNullOrEmpty(item.uploadedBy) && isOpen)
        {
            if (unlockText.IsAlive() && unlockText.transform.parent != null) SetY(unlockText.transform.parent, 17f);
            SetText(nameText, Util.TruncateString(item.name, 50));
            SetY(nameText, 23f);
            SetY(scoreObj, -3f);
            SetY(heart, -3f);
        }
        else if (!string.IsNullOrEmpty(item.desc) || (heart.IsAlive() && heart.ActiveSelf) || SongList.selectedTag != "FAVORITES")
            SetY(nameText, 12f);
        FitTextsToButtons();
    }

    private void FillScore(Song item, int best, bool publishOn)
    {
        if (socialButtons.IsAlive())
        {
            Show(diskWrapper, false);
            Show(diskDotIcon, true);
        }
        else
        {
            Show(scoreObj, true);
            Show(star1, false);
            Show(star2, false);
            Show(star3, false);
            int stars = Configuration.GetBestStars(item.path, SONG_MODE.NORMAL);
            // Below three stars the count lights star1 and star2, so 2 lights both and 0 leaves an
            // empty holder; from three on the infinity icon replaces the holder.
            if (stars < 3)
            {
                Show(star1, stars > 0);
                Show(star2, stars > 1);
                Show(StarHolder, true);
                Show(infinityIcon, false);
                Show(infinityLabel, false);
            }
            else
            {
                Show(infinityIcon, true);
                Show(StarHolder, false);
            }
        }
        var sm = SongManager.instance;
        bool imported = sm.IsAlive() && sm.IsLocalSong(item.path);
        // The diamonds and publishing tests here are repeated in ShowDetails_Click, which this
        // button calls, so change them together; otherwise the tap opens the details popup.
        Show(publishButton, imported && item.diamonds >= 0 && !item.IsPublished() && publishOn);
        if (bestScoreText.IsAlive()) bestScoreText.text = best > 0 ? best.ToString(CultureInfo.InvariantCulture) : "--";
    }

    private void ShowLabel(string text)
    {
        Show(LabelHolder, true);
        SetText(labelText, text);
    }


    /// <summary>The card art behind the row and the text colours that read on it.</summary>
    public void SetSongCard()
    {
        var card = SongCards.instance.GetCardById(song);
        var rc = Rc;
        bool cardsOn = rc == null || rc.SongCard_Enable;
        if (!cardsOn)
        {
            if (imgBg.IsAlive()) imgBg.sprite = card.cover;
            return;
        }
        bool useArtist = rc == null || rc.SongCard_EnableArtist;
        // The dark flag has to belong to the picture that is shown, since the text colours follow
        // it: white on a dark card, the colours kept by Awake on a light one.
        bool dark = useArtist ? card.isDarkArtist : card.isDarkCover;
        if (imgBg.IsAlive()) imgBg.sprite = useArtist ? card.artist : card.cover;
        if (nameText.IsAlive()) nameText.color = dark ? ColorHelper.white : _darkTextColor;
        if (bestScoreText.IsAlive()) bestScoreText.color = dark ? ColorHelper.white : _darkTextColor;
        if (unlockText.IsAlive()) unlockText.color = dark ? ColorHelper.whiteAlpha : _pinkTextColor;
    }

    /// <summary>The disc plays for the song whose preview plays, and is stopped on every other row.</summary>
    public void ChangeDiskStatus()
    {
        // An empty currentPlayId matches no row, so a row without a song, whose songID is empty,
        // never spins its disc.
        if (!string.IsNullOrEmpty(currentPlayId) && currentPlayId == songID)
        {
            if (diskAnim.IsAlive())
            {
                ShowParent(diskAnim, true);
                diskAnim.Play();
            }
            Show(diskPauseIcon, true);
            Show(diskPlayIcon, false);
        }
        else
        {
            Show(diskLoadingIcon, false);
            if (diskAnim.IsAlive())
            {
                diskAnim.Stop();
                ShowParent(diskAnim, false);
            }
            Show(diskPauseIcon, false);
            Show(diskPlayIcon, true);
            if (diskProgressText.IsAlive()) Show(diskProgressText.gameObject, false);
            // Ends the loading progress of a preview that was stopped or replaced. It stops every
            // coroutine of the row, so the handle of the visibility check is cleared along with
            // it.
            StopAllCoroutines();
            visibleCheckIE = null;
        }
    }

    /// <summary>The disc shows its play icon: this row's preview is not playing.</summary>
    public override bool IsPlayIconShown => diskPlayIcon.IsAlive() ? diskPlayIcon.ActiveSelf : currentPlayId != songID;

    // --- taps --------------------------------------------------------------------------------

    private static bool ResultScreenShown(out GameCompletedUI screen)
    {
        screen = UIController.ui.IsAlive() ? UIController.ui.gameover : null;
        return screen.IsAlive() && screen.gameObject.ActiveInHierarchy;
    }

    /// <summary>The action button.</summary>
    public override void ItemClick()
    {
        // Checked before the song, so the result screen also receives taps from a row whose song
        // is null.
        if (ResultScreenShown(out var result))
        {
            result.SongItem_ResultClick(song, this);
            return;
        }
        if (song == null) return;
        AnalyticHelper.song_start_source = "home";
        AnalyticHelper.category_source = song.path + SongList.selectedTag;
        ButtonSound();
        switch (type)
        {
            case SONGTYPE.VIDEO:
                RequestVideo(VIDEOREWARD.UNLOCKSONG);
                break;
            case SONGTYPE.OPEN:
                PlayOpen();
                break;
            case SONGTYPE.VIP:
                Util.GoToGamePlay(song, SONG_MODE.NORMAL);
                break;
            case SONGTYPE.PUSH:
                PlayPush(CheckAndFireChooseSong);
                break;
            case SONGTYPE.CHALLENGE:
                RequestVideo(VIDEOREWARD.CHALLENGE);
                break;
            case SONGTYPE.BUTTON:
                if (SongList.instance.IsAlive()) SongList.instance.UploadButton_Click();
                break;
            // LOCK rows land here, as does any type without a case above.
            default:
                BuyWithDiamonds();
                break;
        }
    }

    private void PlayOpen()
    {
        var sm = SongManager.instance;
        // An imported song without a key whose mp3 is gone from disk is stopped here, before a
        // start is reported or the music touched.
        if (sm.IsAlive() && sm.IsLocalSong(song.path) && string.IsNullOrEmpty(song.key) && !File.Exists(song.GetLocalMp3Path()))
        {
            Util.ShowMessage(L("MISSING_SONG_FILE") + "\n" + RichText.Colored(song.path, "#00E031"), 0, true);
            return;
        }
        CheckAndFireChooseSong();
        var rc = Rc;
        // When OpenSongMode returns true the mode choice has taken over, so the game isn't started
        // and the music isn't stopped here.
        if (rc != null && rc.SongMode_Enable && SongList.instance.IsAlive() && SongList.instance.OpenSongMode(song)) return;
        Util.GoToGamePlay(song, SONG_MODE.NORMAL);
        if (GroundMusic.instance.IsAlive()) GroundMusic.instance.StopMusic(false);
    }

    /// <summary>Reports a start that follows a preview of more than two seconds; otherwise forgets the preview.</summary>
    public void CheckAndFireChooseSong()
    {
        // With a preview begun at 10.0 s, a start at 12.5 s is reported, while one at 11.5 s
        // clears previewSongID. A preview of another song is forgotten too. PlayPush receives this
        // method as a callback.
        if (song != null && SongList.previewSongID == song.path && Time.time - SongList.startPreviewTime > 2f)
            AnalyticHelper.Song(SONG_STATUS.song_preview_click, song);
        else
            SongList.previewSongID = null;
    }

    /// <summary>The row body.</summary>
    public override void ShowDetails_Click()
    {
        ButtonSound();
        if (socialButtons.IsAlive() || song == null) return;
        var sm = SongManager.instance;
        switch (type)
        {
            // Has to stand above the plain OPEN case, which covers it. Imported songs go to
            // publishing or details, other open songs to the leaderboard.
            case SONGTYPE.OPEN when sm.IsAlive() && sm.IsLocalSong(song.path):
                var rc = Rc;
                if (song.diamonds >= 0 && rc != null && rc.PublishSong_Enable)
                {
                    AnalyticHelper.Button_Click(BUTTON_NAME.Publish_Song);
                    Util.ShowPopUp(PublishSong.PopupName)?.GetComponent<PublishSong>()?.SetSong(song);
                }
                else
                {
                    AnalyticHelper.Button_Click(BUTTON_NAME.Song_Details);
                    Util.ShowPopUp("SongDetails")?.GetComponent<SongDetails>()?.SetSong(song);
                }
                break;
            case SONGTYPE.OPEN:
                AnalyticHelper.Button_Click(BUTTON_NAME.LeaderBoard_Song);
                LeaderBoardUI.ShowBoard(song);
                break;
            case SONGTYPE.BUTTON:
                AnalyticHelper.Button_Click(BUTTON_NAME.PlayMySong);
                if (SongList.instance.IsAlive()) SongList.instance.UploadButton_Click();
                break;
            case SONGTYPE.FAVORITE_TIP:
                AnalyticHelper.Button_Click(BUTTON_NAME.Favorite_Tip);
                if (SongList.instance.IsAlive()) SongList.instance.BuidList("UNLOCKED", true, null);
                break;
            // VIDEO, LOCK, VIP, PUSH and CHALLENGE rows have no case of their own here, so a tap
            // on the body toggles the preview.
            default:
                ItemPlaySong();
                break;
        }
    }

    /// <summary>Starts this row's preview, or stops it when it plays.</summary>
    public override void ItemPlaySong()
    {
        var player = GroundMusic.instance;
        if (IsPlayIconShown)
        {
            // Order matters: the old row is looked up while currentPlayId still holds its path,
            // then the id changes, and after that the old row's ChangeDiskStatus finds no match
            // and stops its disc.
            var other = SongList.instance.IsAlive() ? SongList.instance.GetSongObjectById(currentPlayId) : null;
            currentPlayId = songID;
            if (other.IsAlive() && other != gameObject) other.GetComponent<SongItem>()?.ChangeDiskStatus();
            if (player.IsAlive()) player.PlayMusicOnline(songID);
            // For a row with a song the id already equals songID here, so the ChangeDiskStatus
            // below takes the playing branch and leaves this coroutine running.
            StartCoroutine(ShowLoadingProgreess());
        }
        else
        {
            if (player.IsAlive()) player.StopMusic(false);
            currentPlayId = null;
        }
        ChangeDiskStatus();
    }
}
